using System.Reactive.Concurrency;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Services.Ads;

namespace Plod.Services.Consent;

/// <summary>
/// The consent platform stand-in. The status lives in its own file in the player's data folder
/// (consent.json); a device without one holds <see cref="FreshStatus"/>, "not yet known" as a real
/// platform does until the app asks for an update. The update decides from the region whether a form
/// is required; the form is a full-screen overlay with two choices, and either answer stores
/// "obtained", as the platform records that the user answered. Callbacks come on the main thread.
/// </summary>
public sealed class StandInConsent : IConsentPlatform
{
    public const string FileName = "consent.json";

    private readonly Runtime _runtime;
    private readonly AdOverlayHost _overlays;
    private readonly ILogger _log;
    private readonly string? _path;
    private ConsentStatus _status;

    public StandInConsent(Runtime runtime, AdOverlayHost overlays, string? dataDir, ConsentStatus freshStatus = ConsentStatus.Unknown)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        _log = runtime.Logs.CreateLogger("StandInConsent");
        FreshStatus = freshStatus;
        _path = dataDir is null ? null : Path.Combine(dataDir, FileName);
        _status = Read() ?? freshStatus;
    }

    public ConsentStatus FreshStatus { get; }

    public ConsentStatus ConsentStatus => _status;

    public bool CanRequestAds => _status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>The last request's parameters.</summary>
    public ConsentRequestParameters? LastRequest { get; private set; }

    /// <summary>The answer of the last form: "Consent", "Do not consent" or null.</summary>
    public string? LastChoice { get; private set; }

    public int FormsShown { get; private set; }

    /// <summary>Updates asked for, and those answered (with or without an error).</summary>
    public int Updates { get; private set; }
    public int UpdatesAnswered { get; private set; }

    /// <summary>Test hooks: the next update or form answers with an error.</summary>
    public bool FailNextUpdate { get; set; }
    public bool FailNextForm { get; set; }

    public double UpdateSeconds { get; set; } = 0.2;
    public double FormSeconds { get; set; } = 1.5;

    public void Update(ConsentRequestParameters parameters, Action<ConsentFormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onUpdated);
        LastRequest = parameters;
        Updates++;
        Later.Run(_runtime, UpdateSeconds, () =>
        {
            UpdatesAnswered++;
            if (FailNextUpdate)
            {
                FailNextUpdate = false;
                onUpdated(new ConsentFormError(1, "Consent information could not be updated."));
                return;
            }
            var geography = parameters.DebugSettings.DebugGeography;
            if (geography == ConsentDebugGeography.EEA && _status != ConsentStatus.Obtained) Store(ConsentStatus.Required);
            else if (geography == ConsentDebugGeography.NotEEA) Store(ConsentStatus.NotRequired);
            else if (_status == ConsentStatus.Unknown) Store(ConsentStatus.Required);
            onUpdated(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (FailNextForm)
        {
            FailNextForm = false;
            Later.Run(_runtime, 0, () => onDismissed(new ConsentFormError(2, "The consent form could not be loaded.")));
            return;
        }
        if (_status != ConsentStatus.Required)
        {
            Later.Run(_runtime, 0, () => onDismissed(null));
            return;
        }
        var form = new Overlay
        {
            Title = "Your privacy",
            Caption = "May we show personalised ads? (stand-in form)",
            Seconds = FormSeconds,
            Buttons = new[] { "Consent", "Do not consent" },
            Closed = button =>
            {
                LastChoice = button == 1 ? "Do not consent" : "Consent";
                Store(ConsentStatus.Obtained);
                onDismissed(null);
            },
        };
        FormsShown++;
        if (!_overlays.Show(form)) Later.Run(_runtime, 0, () => onDismissed(new ConsentFormError(3, "Another form is showing.")));
    }

    /// <summary>Forgets the stored answer, as clearing the app's data does.</summary>
    public void Reset() => Store(FreshStatus);

    private void Store(ConsentStatus status)
    {
        _status = status;
        if (_path is null) return;
        try
        {
            File.WriteAllText(_path, JsonSerializer.Serialize(new Dictionary<string, string> { ["status"] = status.ToString() }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Consent status not stored: {Message}", e.Message);
        }
    }

    private ConsentStatus? Read()
    {
        if (_path is null || !File.Exists(_path)) return null;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path));
            if (values is not null && values.TryGetValue("status", out var text) && Enum.TryParse<ConsentStatus>(text, out var s) && Enum.IsDefined(s)) return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.LogWarning("Consent file unreadable, starting fresh: {Message}", e.Message);
        }
        return null;
    }

}

/*
 * Shows the running race and handles leaving it. SetPanel binds a level and prepares the distance
 * texts; until a level is set, OnFrame does nothing. Each frame then moves the markers along the
 * bar, counts the player's place and rewrites the distance when the whole metre changes. The back
 * button makes the player fall, reports a failed level and starts ReloadScene, which reloads after
 * a delay.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>The race display: progress markers, place, distance and the back button.</summary>
public sealed class GamePlayPanelHandler : Component
{
    private static readonly string[] Ordinals = { "1st", "2nd", "3rd", "4th", "5th", "6th", "7th", "8th", "9th", "10th" };

    /// <summary>
    /// Matched by index to the level's ai array. An opponent without a marker still counts towards
    /// the place.
    /// </summary>
    public Transform[] opponentPoints = Array.Empty<Transform>();
    public Transform? playerPoint;
    public Transform? lerpPt1;
    public Transform? lerpPt2;
    public UiText? positionText;
    public UiText? distanceText;
    public LevelHandler? level;
    /// <summary>
    /// Place counted from 1; FinalPanel also reads it when it reports a claim.
    /// </summary>
    public int position;

    private bool _backUsed;
    private long _shownMetres = long.MinValue;
    // "0M".."nM", made when the race opens, so the racing frame allocates nothing.
    private string[] _metreTexts = Array.Empty<string>();

    /// <summary>The ordinal text of a place from 1 to 10; null for any other.</summary>
    public static string? Ordinal(int place) => place >= 1 && place <= 10 ? Ordinals[place - 1] : null;

    public void SetPanel(LevelHandler currlevel)
    {
        level = currlevel;
        int n = currlevel?.ai.Length ?? 0;
        for (int i = 0; i < n && i < opponentPoints.Length; i++) opponentPoints[i]?.Object.SetActive(true);
        // Starts in last place, so five opponents give 6 until OnFrame counts.
        position = n + 1;
        float total = currlevel?.levelData.totalDistance ?? 0f;
        // Rounded up so the highest rounded distance has an entry: 240.5 gives 241, hence "0M" to
        // "241M". A zero, negative or non-finite total leaves just "0M", and the cap bounds the
        // table's size.
        int most = float.IsFinite(total) && total > 0f ? (int)Math.Min(100000f, MathF.Ceiling(total)) : 0;
        _metreTexts = new string[most + 1];
        for (int m = 0; m <= most; m++) _metreTexts[m] = m.ToString(CultureInfo.InvariantCulture) + "M";
        // Matches no real distance, so the first frame writes the text even if the last race ended
        // on the same number.
        _shownMetres = long.MinValue;
        playerPoint?.Object.SetActive(true);
        Owner.SetActive(true);
    }

    protected override void OnFrame()
    {
        var lv = level;
        if (lv is null) return;
        var player = lv.playerMovementController;
        float p = player?.mapPosition ?? 0f;
        var ai = lv.ai;
        int n = ai.Length;
        // The place counts the opponents ahead. Reading it off the list order instead holds only while
        // the field keeps its starting order, and an opponent fallen into a pit breaks that at once.
        int ahead = 0;
        for (int i = 0; i < n; i++)
        {
            var a = ai[i];
            if (a is null) continue;
            if (i < opponentPoints.Length && opponentPoints[i] is { } marker) marker.LocalPosition = BarPoint(a.mapPosition);
            // A tie goes to the player: at 0.40 against 0.55, 0.40 and 0.30, one opponent is ahead
            // and the place is 2.
            if (a.mapPosition > p) ahead++;
        }
        position = ahead + 1;

        // Beyond tenth place there is no ordinal, and the previous text stays.
        if (Ordinal(position) is { } text && positionText is not null) positionText.Text = text;

        // Comes after the opponents' loop, so their markers and the place keep updating while the
        // player's marker and distance stand still.
        if (player is null || player.disablePosition) return;
        if (playerPoint is not null) playerPoint.LocalPosition = BarPoint(p);
        if (distanceText is not null)
        {
            float metres = lv.levelData.totalDistance * Mathx.Clamp01(p);
            // Halves round up here, so 2.5 shows as 3; the default rounding would give 2.
            long whole = (long)Math.Round(metres, MidpointRounding.AwayFromZero);
            if (whole != _shownMetres)
            {
                _shownMetres = whole;
                // Distances outside the prepared table, such as those past its cap, are formatted
                // on the spot.
                distanceText.Text = whole >= 0 && whole < _metreTexts.Length
                    ? _metreTexts[whole]
                    : metres.ToString("F0", CultureInfo.InvariantCulture) + "M";
            }
        }
    }

    /// <summary>
    /// Turns race progress into a local position between the bar's ends. Progress is clamped, so a
    /// marker can't leave the bar, and a missing end counts as zero.
    /// </summary>
    private Vector3 BarPoint(float t)
    {
        var a = lerpPt1?.LocalPosition ?? Vector3.Zero;
        var b = lerpPt2?.LocalPosition ?? Vector3.Zero;
        return Vector3.Lerp(a, b, Mathx.Clamp01(t));
    }

    public void onClickBackButton()
    {
        // A second tap during the wait would fall, report and reload again.
        if (_backUsed) return;
        var lv = level ?? LevelManager.instance?.currLevel;
        var player = lv?.playerMovementController;
        if (lv is null || player is null) return;
        // Set only once a level and player are found, so a tap that comes too early doesn't use up
        // the button.
        _backUsed = true;

        player.PlayerFall();
        if (player.animator is not null) player.animator.Enabled = false;
        player.collisionDetector?.EnableRagDoll();
        lv.cam1?.SetActive(false);
        lv.cam2?.SetActive(true);
        PrefsManager.FirstLoad = 1;
        var inv = CultureInfo.InvariantCulture;
        // The stored level counts from zero here, so a UserLevel of 4 is reported as "5".
        EventsTracker.Instance?.TrackEventLevelFailed(LevelProgressionType.LevelFailed,
            (PrefsManager.UserLevel + 1).ToString(inv),
            (player.state?.Time ?? 0f).ToString("F2", inv),
            "BackButton");
        StartRoutine(ReloadScene());
    }

    /// <summary>Waits, then reloads the game for the next race.</summary>
    public IEnumerator ReloadScene()
    {
        // The wait leaves the fall on screen before the level reloads; the interstitial is
        // requested only after the reload call.
        yield return Wait.Seconds(3f);
        GameManager.Instance?.ReloadLevel();
        AdsManager.Instance?.PlayInterstitialAd(AdCallLocation.levelquit);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }
}

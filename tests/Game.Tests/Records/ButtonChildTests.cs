/*
 * Checks the switch between a button's two faces, on and off, using bare scene objects in a
 * runtime of its own. The cases start from each mix of shown and hidden faces, and a Watch
 * component on both faces records the order in which they change.
 */
using Plod.Engine.Core;
using Plod.Game.Records;

namespace Plod.Game.Tests.Records;

public sealed class ButtonChildTests : IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private ButtonChild Face(bool onShown, bool offShown) => new()
    {
        on = _runtime.CreateObject("on", active: onShown),
        off = _runtime.CreateObject("off", active: offShown),
    };

    public static TheoryData<bool, bool, bool> Cases()
    {
        // Two starting states for each face and two choices make eight cases, including those
        // where both or neither face is shown at first.
        var data = new TheoryData<bool, bool, bool>();
        foreach (bool onShown in new[] { false, true })
            foreach (bool offShown in new[] { false, true })
                foreach (bool isOn in new[] { false, true })
                    data.Add(onShown, offShown, isOn);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ExactlyTheChosenFaceIsShownAndRepeatingChangesNothing(bool onShown, bool offShown, bool isOn)
    {
        var face = Face(onShown, offShown);

        face.Status(isOn);
        Assert.Equal(isOn, face.on.ActiveSelf);
        Assert.Equal(!isOn, face.off.ActiveSelf);

        face.Status(isOn);
        Assert.Equal(isOn, face.on.ActiveSelf);
        Assert.Equal(!isOn, face.off.ActiveSelf);
    }

    [Fact]
    public void TheChosenFaceIsShownBeforeTheOtherIsHidden()
    {
        var face = Face(onShown: false, offShown: true);
        var order = new List<string>();
        face.on.AddComponent<Watch>(w => w.Log = order);
        face.off.AddComponent<Watch>(w => w.Log = order);
        // The off face starts active, so attaching a Watch may already log; only the switches
        // below should count.
        order.Clear();

        face.Status(true);
        face.Status(false);

        // Showing comes first in both directions, so there is no moment with neither face visible.
        Assert.Equal(new[] { "on:shown", "off:hidden", "off:shown", "on:hidden" }, order);
    }

    [Fact]
    public void AnUnauthoredFaceIsSkipped()
    {
        var face = new ButtonChild { on = _runtime.CreateObject("on", active: false) };
        face.Status(true);
        Assert.True(face.on.ActiveSelf);
    }

    private sealed class Watch : Component
    {
        /// <summary>
        /// Replaced by one list common to both faces, which makes their relative order visible.
        /// </summary>
        public List<string> Log { get; set; } = new();
        protected override void OnShown() => Log.Add(Owner.Name + ":shown");
        protected override void OnHidden() => Log.Add(Owner.Name + ":hidden");
    }
}

using Plod.Engine.Core;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>The first-run choice between the two bodies.</summary>
public sealed class InitialSkinSelector : Component
{
    public ButtonChild male;
    public ButtonChild female;

    public void OnClickUpdateSKin(bool ismale) { }
    public void OnCLickPlay() { }
}

using Xunit;

namespace Plod.Tests.Shared;

/// <summary>Tests that touch the kit's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitCollection
{
    public const string Name = "Kit statics";
}

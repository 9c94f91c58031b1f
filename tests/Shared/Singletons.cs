using System.Reflection;

namespace Plod.Tests.Shared;

/// <summary>Points a static singleton property at an object (or clears it) through the property's own
/// setter, private or not, so a fixture can stand in for the owner's Awake.</summary>
public static class Singletons
{
    public static void Set<T>(string property, T? value) where T : class
    {
        var p = typeof(T).GetProperty(property, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMemberException(typeof(T).Name, property);
        p.GetSetMethod(nonPublic: true)!.Invoke(null, new object?[] { value });
    }
}

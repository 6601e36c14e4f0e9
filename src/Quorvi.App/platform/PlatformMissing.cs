using Quorvi.Engine;

namespace Quorvi.App.Platform;

/// <summary>The error of a component used without the platform service its layout should have given it.</summary>
internal static class PlatformMissing
{
    public static InvalidOperationException Field(Component component, string field) =>
        new($"{component.GetType().Name} on '{component.Name}' has no {field}: its layout gives it from {nameof(AppPlatform)}.");
}

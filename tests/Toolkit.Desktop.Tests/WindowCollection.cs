using EndToEnd.Tests.Harness;

namespace Toolkit.Desktop.Tests;

/// <summary>Window tests share one X display and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<Display>
{
    public const string Name = "window";
}

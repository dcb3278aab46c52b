namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Tests that point $XDG_DATA_HOME at a folder of their own: the variable belongs to the whole
/// process, so they run while nothing else does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataFolderCollection
{
    public const string Name = "XDG data folder";
}

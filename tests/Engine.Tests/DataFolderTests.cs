/*
 * Checks that the default data folder is a rooted path ending in the application's name, and that
 * unusable names are refused.
 */
using OrbitMerge.Engine.Storage;

namespace OrbitMerge.Engine.Tests;

public class DataFolderTests
{
    [Fact]
    public void TheDefaultFolderEndsInTheApplicationsOwnFolder()
    {
        var folder = DataFolder.Default("SomeGame");
        Assert.Equal("SomeGame", Path.GetFileName(folder));
        Assert.True(Path.IsPathRooted(folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void TheApplicationsFolderNameIsOnePlainName(string name)
    {
        // The message must quote the refused name, so even a blank one can be recognised.
        var e = Assert.Throws<ArgumentException>(() => DataFolder.Default(name));
        Assert.Contains($"'{name}'", e.Message);
    }
}

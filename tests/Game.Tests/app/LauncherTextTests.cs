namespace Game.Tests.app;

public class LauncherTextTests
{
    [Theory]
    [InlineData("Title \"Hello\"", "Title", "Hello")]
    [InlineData("Quote \"", "Quote", "\"")]
    [InlineData("Empty ", "Empty", "")]
    [InlineData("Unzip Unpacking the data", "Unzip", "Unpacking the data")]
    [InlineData("Inner \"a\" b", "Inner", "\"a\" b")]
    public void EachLineIsAKeyUpToTheFirstSpaceAndItsText(string line, string key, string text)
    {
        var reader = new StringFileReader();
        reader.ParseString(new StringReader(line));
        Assert.Equal(text, reader.GetString(key));
    }

    [Fact]
    public void LinesWithoutASpaceAreIgnoredAndALaterKeyWins()
    {
        var reader = new StringFileReader();
        reader.ParseString(new StringReader("NoSpaceHere\r\nA first\nA second\n"));
        Assert.Equal("second", reader.GetString("A"));
        Assert.Equal("null=NoSpaceHere", reader.GetString("NoSpaceHere"));
        Assert.Single(reader.strings!);
    }

    [Fact]
    public void AMissingKeyOrNothingReadShowsNullAndTheKey()
    {
        var reader = new StringFileReader();
        Assert.Equal("null=Unzip", reader.GetString("Unzip"));
        Assert.False(reader.ReadFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".txt")));
        Assert.Null(reader.strings);
    }

    [Fact]
    public void AFileIsReadAsUtf8WithItsByteOrderMark()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "InitSDK \"Đang khởi động\"\n", new System.Text.UTF8Encoding(true));
            var reader = new StringFileReader();
            Assert.True(reader.ReadFile(file));
            Assert.Equal("Đang khởi động", reader.GetString("InitSDK"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/*
 * Checks that a data asset holding a video clip survives being turned into bytes and back, and
 * that bad video paths give clear errors. The constructor registers the asset types and points the
 * process-wide streaming folder at a fresh clip folder; Dispose undoes this. The class makes its
 * own VideoFixture instead of sharing one, because one case deletes the logo.
 */
using System.Text;
using Engine.Assets;
using Engine.Video;

namespace Engine.Tests.Video;

public sealed class VideoNoteAsset : DataAsset
{
    public VideoClip? clip;
    /// <summary>
    /// The default differs from the 9 that Saved writes, so reading 9 proves the value came from
    /// the bytes.
    /// </summary>
    public int after = 7;
}

/// <summary>Saved data names a video by its path in the packaged data folder, and never reaches outside it.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class VideoDataAssetTests : IDisposable
{
    private readonly VideoFixture _videos = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the path from before it
    /// is overwritten.
    /// </summary>
    private readonly string _oldRoot = Engine.Application.StreamingAssetsPath;

    public VideoDataAssetTests()
    {
        DataAssetRegistry.RegisterAssembly(typeof(VideoNoteAsset).Assembly);
        Engine.Application.StreamingAssetsPath = _videos.Folder;
    }

    public void Dispose()
    {
        Engine.Application.StreamingAssetsPath = _oldRoot;
        _videos.Dispose();
    }

    private byte[] Saved() => new VideoNoteAsset { clip = VideoClip.Open(_videos.Logo), after = 9 }.ToBytes();

    [Fact]
    public void A_video_in_the_packaged_folder_is_saved_by_its_path_and_opened_again_on_reading()
    {
        var copy = (VideoNoteAsset)DataAsset.FromBytes("note", Saved());
        Assert.Equal(Path.GetFullPath(_videos.Logo), Path.GetFullPath(copy.clip!.OriginalPath));
        Assert.Equal(1d, copy.clip.Length, 1);
        Assert.Equal(9, copy.after);
        Assert.Null(((VideoNoteAsset)DataAsset.FromBytes("none", new VideoNoteAsset().ToBytes())).clip);
    }

    [Theory]
    [InlineData("outside", "lies outside the packaged data folder")]
    [InlineData("escaping", "is not a path inside the packaged data folder")]
    [InlineData("missing", "cannot be opened")]
    public void A_video_that_cannot_be_named_or_found_is_a_clear_error(string fault, string message)
    {
        Exception error = fault switch
        {
            "outside" => Assert.ThrowsAny<InvalidOperationException>(() =>
            {
                // With the root moved one level down, the logo lies outside it, and saving must
                // fail.
                Engine.Application.StreamingAssetsPath = Path.Combine(_videos.Folder, "packaged");
                Saved();
            }),
            "escaping" => Assert.ThrowsAny<InvalidDataException>(() => DataAsset.FromBytes("note", Replace(Saved(), "logo.mp4", "../x.mp4"))),
            _ => Assert.ThrowsAny<InvalidDataException>(() =>
            {
                // Saving opens the clip, so the bytes are made before the file is deleted; only
                // the reading may fail.
                var bytes = Saved();
                File.Delete(_videos.Logo);
                DataAsset.FromBytes("note", bytes);
            }),
        };
        Assert.Contains(message, error.Message);
    }

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        // Latin-1 maps each byte to one character and back, so the bytes around the name stay
        // intact. Both names have eight characters, so the length of the data does not change
        // either.
        var text = Encoding.Latin1.GetString(bytes);
        Assert.Contains(from, text);
        return Encoding.Latin1.GetBytes(text.Replace(from, to));
    }
}

/*
 * Pins how Result turns codes and texts into the JSON that voice callbacks carry.
 */
using Engine.Platform.Voice;

namespace Game.Tests.Platform;

public class ResultTests
{
    [Fact]
    public void The_engine_success_code_becomes_success_only_through_the_engine_code_form()
    {
        // VoiceErrorCode.Succ becomes 1700, while another engine code keeps its number. The bare 0
        // below binds to the int form and stays 0.
        Assert.Equal(1700, new Result(5, VoiceErrorCode.Succ).state_code);
        Assert.Equal(4097, new Result(5, VoiceErrorCode.NetworkFail).state_code);
        Assert.Equal(0, new Result(5, 0).state_code);
    }

    [Fact]
    public void A_lone_nul_is_empty_text_and_the_first_value_of_a_key_stays()
    {
        var result = new Result();
        result.SetNoEmptyData("a", "\0");
        result.SetData("b", "\0");
        result.SetData("b", "second");
        result.SetNoEmptyData("c", null);
        // SetNoEmptyData skips both the lone NUL and null, whereas SetData stores the NUL as empty
        // text and ignores the second value for b.
        Assert.Equal(new Dictionary<string, string> { ["b"] = "" }, result.data);
    }

    [Fact]
    public void The_json_is_compact_with_data_message_and_the_two_codes_in_order()
    {
        var message = new Result(10, 1700, "file-1", 2.5f, "hello", null);
        // Numbers inside data are written as text, and the null url leaves no key.
        Assert.Equal("{\"data\":{\"fileID\":\"file-1\",\"fileLength\":\"2.5\",\"fileText\":\"hello\"},\"message\":\"\",\"func_code\":10,\"state_code\":1700}",
            message.ToJson());
        var room = new Result(2, 1701, "team", 3);
        Assert.Equal("{\"data\":{\"roomName\":\"team\",\"memberID\":\"3\"},\"message\":\"\",\"func_code\":2,\"state_code\":1701}", room.ToJson());
        Assert.Contains("\"url\":\"http://x\"", new Result(10, 1700, "u", 1f, "", "http://x").ToJson());
    }
}

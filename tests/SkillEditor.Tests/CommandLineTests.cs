using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class CommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Check_counts_the_one_missing_clip_of_the_fixtures_and_prints_the_reports()
    {
        var tree = new FixtureTree();
        (int code, string output, string error) = Run(["check", .. tree.Options]);

        Assert.Equal(1, code);
        Assert.Contains("monster_wolf: missing clip bite: bite_pre", error);
        Assert.Contains("monster_wolf has missing clip", output);
        Assert.Contains("========================校验资源路径==========================", output);
        Assert.Contains("10 hosts, 1 templates, 1 faults", output);
    }

    [Fact]
    public async Task The_program_checks_the_fixtures_in_a_process_of_its_own()
    {
        var tree = new FixtureTree();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "SkillEditor.dll"), "check", .. tree.Options])
            start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 1, await error);
        Assert.Contains("10 hosts, 1 templates, 1 faults", output);
    }

    [Fact]
    public void Roundtrip_leaves_every_fixture_file_byte_identical()
    {
        var tree = new FixtureTree();
        string[] files = ["怪物基类", "玩家基类", "monster_wolf", "player_m", "npc_guard"];
        Dictionary<string, byte[]> before = files.ToDictionary(f => f, f => File.ReadAllBytes(tree.ActionFile(f)));

        (int code, string output, string error) = Run(["roundtrip", .. tree.Options]);

        Assert.True(code == 0, error);
        Assert.All(files, f => Assert.Equal(before[f], File.ReadAllBytes(tree.ActionFile(f))));
        Assert.Contains("5 model action files saved, 0 changed, 0 left unread", output);
    }

    [Fact]
    public void A_corrupt_file_fails_check_and_roundtrip_and_stays_as_it_was()
    {
        var tree = new FixtureTree();
        File.WriteAllText(tree.ActionFile("player_m"), "<root><modelname>");
        byte[] before = File.ReadAllBytes(tree.ActionFile("player_m"));

        (int check, _, string checkError) = Run(["check", .. tree.Options]);
        (int roundtrip, _, string roundtripError) = Run(["roundtrip", .. tree.Options]);

        Assert.Equal((1, 1), (check, roundtrip));
        Assert.Contains("player_m.xml", checkError);
        Assert.Contains("left as it is", roundtripError);
        Assert.Equal(before, File.ReadAllBytes(tree.ActionFile("player_m")));
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "fly" }, 2)]
    [InlineData(new[] { "check", "--csv" }, 2)]
    [InlineData(new[] { "check", "--colour", "x" }, 2)]
    public void A_wrong_command_line_prints_the_usage(string[] args, int expected)
    {
        (int code, string output, string error) = Run(args);
        Assert.Equal(expected, code);
        Assert.Contains("usage: SkillEditor", output + error);
    }
}

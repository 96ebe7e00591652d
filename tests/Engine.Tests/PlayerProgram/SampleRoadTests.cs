/*
 * Runs the Player headless on the sample content with scripted input and judges the run by its log
 * alone. The test first checks that the expected messages come in order, and the two assertion
 * helpers then rely on that: they find their lines by searching forward from messages already
 * known to be there. One checks the avatar's parts, the other rebuilds the walked path from the
 * logged numbers and measures each position against it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.Tests.PlayerProgram;

/// <summary>The sample game played through by scripted input in the Player's own process, step by step.</summary>
public sealed class SampleRoadTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-road-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void The_road_goes_from_the_login_through_the_world_and_back_by_the_hot_update()
    {
        // Storage lies in the scratch folder, so the run starts without saved state and leaves
        // none behind.
        var run = PlayerRun.Start(
            new Dictionary<string, string?> { ["GAME_CONTENT"] = PlayerRun.SampleContent, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage") },
            "--headless", "--frames", "3300", "--input", PlayerRun.SampleRoad);

        Assert.Equal(0, run.ExitCode);
        var steps = new[]
        {
            "[login] login screen shown", "[login] log in: entering the world", "[world] map scene_grassland01 ready",
            "[world] hero on the ground at 64.0",
            "[move] click on the ground to walk", MoveClick, "[move] path of ", "[move] walking at ", "[move] arrived at ",
            "[login] hot update: restarting", "[login] login screen shown",
        };
        var at = 0;
        foreach (var step in steps)
        {
            // The search resumes after the previous match, so a message listed twice must occur
            // twice: the second "login screen shown" has to follow the hot update.
            var found = run.All.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' did not follow in order:\n{run.All}");
            at = found + step.Length;
        }
        Assert.DoesNotContain("[Error]", run.All);
        AssertTheHeroWalkedThePathToTheClick(run.All);
        AssertTheHeroWearsItsParts(run.All);
    }

    /// <summary>Each part hangs on its bone and the face blinks while the world is up; the parts load in any order.</summary>
    private static void AssertTheHeroWearsItsParts(string log)
    {
        int from = log.IndexOf("[world] hero on the ground", StringComparison.Ordinal);
        int to = log.IndexOf("[login] hot update: restarting", from, StringComparison.Ordinal);
        foreach (var line in new[]
                 {
                     "[avatar] face attached: 1 renderers on Head", "[avatar] hat attached: 1 renderers on HeadTop",
                     "[avatar] sword attached: 1 renderers on HandR", "[avatar] face blinks (1)",
                 })
        {
            // Searching from the world's start skips earlier lines. A missing line gives -1 and
            // fails the first comparison, and one logged after the restart fails the second.
            int at = log.IndexOf(line, from, StringComparison.Ordinal);
            Assert.True(at > from && at < to, $"'{line}' not logged while the world was up:\n{log}");
        }
    }

    // the walking slot's click on the ground ahead of the hero (samples/road.txt) lands near x = 66; the log-in
    // clicks that come after the map is up land near x = 56 and walk the hero there first
    private const string MoveClick = "[move] click on the ground at 6";

    /// <summary>
    /// Only numbers with a decimal point match, so whole numbers in a message are left out and do
    /// not shift the indexes used below.
    /// </summary>
    private static readonly Regex Numbers = new(@"-?\d+\.\d+");

    /// <summary>
    /// The line must end in a newline; without one the range would have a negative end and throw.
    /// </summary>
    private static float[] NumbersIn(string log, int at)
    {
        var line = log[at..log.IndexOf('\n', at)];
        return [.. Numbers.Matches(line).Select(m => float.Parse(m.Value, CultureInfo.InvariantCulture))];
    }

    /// <summary>Every reported position lies on the path, further along each time, and the walk ends at the clicked ground.</summary>
    private static void AssertTheHeroWalkedThePathToTheClick(string log)
    {
        int click = log.IndexOf(MoveClick, StringComparison.Ordinal);
        var clicked = NumbersIn(log, click);
        int pathAt = log.IndexOf("[move] path of ", click, StringComparison.Ordinal);
        var path = NumbersIn(log, pathAt);
        // The path line holds x and z pairs followed by one more number, which is dropped: five
        // numbers give (5 - 1) / 2 = 2 corners.
        var corners = Enumerable.Range(0, (path.Length - 1) / 2).Select(i => new Vector2(path[2 * i], path[2 * i + 1])).ToArray();
        Assert.True(corners.Length >= 2, log[pathAt..log.IndexOf('\n', pathAt)]);
        int arrivedAt = log.IndexOf("[move] arrived at ", pathAt, StringComparison.Ordinal);
        var walked = new List<Vector2>();
        for (int at = log.IndexOf("[move] walking at ", pathAt, StringComparison.Ordinal); at >= 0 && at < arrivedAt;
             at = log.IndexOf("[move] walking at ", at + 1, StringComparison.Ordinal))
        {
            var p = NumbersIn(log, at);
            // A position is logged as three numbers; the middle one is the height, left out here
            // because the path is flat x and z.
            walked.Add(new Vector2(p[0], p[2]));
        }
        Assert.True(walked.Count >= 3, $"{walked.Count} positions reported while walking");
        var arrived = NumbersIn(log, arrivedAt);
        walked.Add(new Vector2(arrived[0], arrived[2]));

        // Starts below zero so that a first position right at the path's start, with progress 0,
        // still counts as further along.
        float along = -1f;
        foreach (var position in walked)
        {
            var (distance, progress) = NearestOnPath(corners, position);
            Assert.True(distance < 0.05f, $"{position} is {distance:F2} m off the path");
            Assert.True(progress > along, $"{position} is not further along the path than the position before");
            along = progress;
        }
        var end = new Vector2(arrived[0], arrived[2]);
        Assert.True(Vector2.Distance(end, corners[^1]) < 0.01f, $"arrived at {end}, the path ends at {corners[^1]}");
        Assert.True(Vector2.Distance(end, new Vector2(clicked[0], clicked[2])) < 0.5f, $"arrived at {end}, far from the click");
        // Height is compared on its own, as the distances above cover only the ground plane.
        Assert.InRange(arrived[1], clicked[1] - 0.2f, clicked[1] + 0.2f);
        Assert.InRange(end.X, 64f, 72f);
        // The vector's Y holds the world's z.
        Assert.InRange(end.Y, 40f, 50f);
    }

    /// <summary>
    /// Projects the position onto each leg and keeps the nearest, with progress measured from the
    /// path's start. For corners (0,0), (4,0), (4,3) and position (4,1), the first leg is 1 away;
    /// the second has t = 1/3 and distance 0, so progress is 4 + 1 = 5.
    /// </summary>
    private static (float Distance, float Progress) NearestOnPath(Vector2[] corners, Vector2 position)
    {
        var best = (Distance: float.MaxValue, Progress: 0f);
        float start = 0f;
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var leg = corners[i] - a;
            float length = leg.Length();
            // The clamp keeps the point within the leg, and two equal corners give t = 0 instead
            // of a division by zero.
            float t = length > 0f ? System.Math.Clamp(Vector2.Dot(position - a, leg) / (length * length), 0f, 1f) : 0f;
            float distance = Vector2.Distance(position, a + leg * t);
            if (distance < best.Distance) best = (distance, start + t * length);
            start += length;
        }
        return best;
    }
}

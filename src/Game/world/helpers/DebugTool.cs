using System.Diagnostics;
using System.Text;

namespace GameSources;

/// <summary>The call chain as one line of text for debug records, the outermost method first.</summary>
public static class DebugTool
{
    public static string GetStackInfo()
    {
        var text = new StringBuilder();
        var trace = new StackTrace(1, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            if (frame == null || frame.GetILOffset() == StackFrame.OFFSET_UNKNOWN) break;
            text.Insert(0, (frame.GetMethod()?.Name ?? "?") + "()->");
        }
        return text.ToString().TrimEnd('-', '>');
    }
}

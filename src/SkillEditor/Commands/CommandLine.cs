using Engine;

namespace SkillEditor;

/// <summary>
/// The editor's batch commands: check the action data, load and save every model action file, or print the reports.
/// Exit code 0 on success, 1 when the data has faults, 2 for a wrong command line.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        usage: SkillEditor <command> [--csv DIR] [--data DIR] [--assets DIR]
               SkillEditor gui [--model KEY] [--action NAME] [--frames N] [--screenshot PATH] [folders as above]
          gui        the editor window: open a model and an action, stop after N frames, write the last as a PNG
          check      reload, validate every host, print the missing-clip and configuration reports
          roundtrip  load and save every model action file
          report     print the missing-clip and configuration reports
          --csv      the csv folder holding skill/modelactions/ (default: the project's csv folder)
          --data     the editor data folder holding config/csv/ (default: the project's EditorData folder)
          --assets   the project folder holding Assets/ (default: the project folder)
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "gui")
            return GuiCommand.Run(args[1..], error);
        for (int i = 1; i < args.Length; i++)
        {
            if (i + 1 >= args.Length || !TrySetFolder(args[i], args[i + 1]))
            {
                error.WriteLine($"unknown or incomplete option '{args[i]}'");
                error.WriteLine(Usage);
                return 2;
            }
            i++;
        }
        return args[0] switch
        {
            "check" => Check(output, error),
            "roundtrip" => RoundTrip(output, error),
            "report" => Report(output, error),
            _ => Unknown(args[0], error),
        };
    }

    internal static bool TrySetFolder(string option, string folder)
    {
        switch (option)
        {
            case "--csv": EditorPaths.CsvPath = Path.GetFullPath(folder); return true;
            case "--data": EditorPaths.EditorDataPath = Path.GetFullPath(folder); return true;
            case "--assets": EditorPaths.ProjectPath = Path.GetFullPath(folder); return true;
            default: return false;
        }
    }

    private static int Unknown(string command, TextWriter error)
    {
        error.WriteLine($"unknown command '{command}'");
        error.WriteLine(Usage);
        return 2;
    }

    private static bool Reload(TextWriter error)
    {
        string result = ActionSettings.ReLoadAll();
        if (result.Length == 0)
            return true;
        error.WriteLine(result);
        return false;
    }

    private static int Check(TextWriter output, TextWriter error)
    {
        if (!Reload(error))
            return 1;
        int faults = 0;
        foreach (ActionHost host in ActionSettings.AllHosts)
        {
            if (host.LoadError is { } loadError)
            {
                error.WriteLine(loadError);
                faults++;
            }
            if (!ActionSettings.CheckActionHostValidate(host, out string chain))
            {
                error.WriteLine($"{host.ModelName}: {ActionSettings.InheritanceCycle.TrimEnd()} {chain}");
                faults++;
            }
        }
        foreach (TemplateActionHost template in ActionSettings.AllTemplateHosts.Where(t => t.LoadError is not null))
        {
            error.WriteLine(template.LoadError);
            faults++;
        }
        WriteReports(output);
        output.WriteLine($"{ActionSettings.AllHosts.Count} hosts, {ActionSettings.AllTemplateHosts.Count} templates, {faults} faults");
        return faults == 0 ? 0 : 1;
    }

    private static int RoundTrip(TextWriter output, TextWriter error)
    {
        if (!Reload(error))
            return 1;
        int saved = 0, faults = 0;
        foreach (ActionHost host in ActionSettings.AllHosts.Where(h => File.Exists(h.FileName)))
        {
            if (host.LoadError is { } loadError)
            {
                error.WriteLine($"{loadError} (left as it is)");
                faults++;
                continue;
            }
            var file = new xml.cfg.skill.ModelActions();
            file.LoadAConfig(host.FileName);
            file.SaveAConfig(host.FileName);
            saved++;
        }
        output.WriteLine($"{saved} model action files saved, {faults} left unread");
        return faults == 0 ? 0 : 1;
    }

    private static int Report(TextWriter output, TextWriter error)
    {
        if (!Reload(error))
            return 1;
        WriteReports(output);
        return 0;
    }

    private static void WriteReports(TextWriter output)
    {
        output.Write(ActionSettings.GetClipMissInfo());
        output.Write(ActionSettings.GetCheckActionInfo());
        foreach (string bundle in ActionSettings.GetOverrideAnimationClipAssets())
            output.WriteLine(bundle);
    }
}

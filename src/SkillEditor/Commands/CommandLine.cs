using Engine;

namespace SkillEditor;

/// <summary>
/// The editor's batch commands: check the action data, print the reports, tidy the action folder, or load and save
/// every model action file. Exit code 0 on success, 1 when the data has faults or a folder is missing, 2 for a
/// wrong command line. Every fault is reported and the command goes on; none ends with an unhandled exception.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        usage: SkillEditor <command> [--csv DIR] [--data DIR] [--assets DIR]
               SkillEditor roundtrip [--dry-run] [folders as above]
               SkillEditor gui [--model KEY] [--action NAME] [--frames N] [--screenshot PATH] [folders as above]
          gui        the editor window: open a model and an action, stop after N frames, write the last as a PNG
          check      validate every action of every model as a save does, count missing clips, print the reports
          report     print the missing-clip and configuration reports
          tidy       the window's reload: create the files of new models, move those of removed models to the trash
          roundtrip  load and save every model action file; --dry-run lists what would change and writes nothing
          --csv      the csv folder holding skill/modelactions/ (default: the shipped sample's)
          --data     the editor data folder holding config/csv/ (default: the shipped sample's)
          --assets   the project folder holding Assets/ (default: the shipped sample)
        check and report only read.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            if (args[0] == "gui")
                return GuiCommand.Run(args[1..], error);
            bool dryRun = false;
            for (int i = 1; i < args.Length; i++)
            {
                if (args[0] == "roundtrip" && args[i] == "--dry-run")
                {
                    dryRun = true;
                    continue;
                }
                if (i + 1 >= args.Length || !TrySetFolder(args[i], args[i + 1]))
                {
                    error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
                }
                i++;
            }
            if (args[0] is not ("check" or "report" or "tidy" or "roundtrip"))
                return Unknown(args[0], error);
            if (!FoldersExist(error))
                return 1;
            return args[0] switch
            {
                "check" => Check(output, error),
                "report" => Report(output, error),
                "tidy" => Tidy(output, error),
                _ => RoundTrip(output, error, dryRun),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error.WriteLine($"SkillEditor {args[0]} failed: {e}");
            return 1;
        }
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

    /// <summary>One line for each folder that is missing; false when there is one.</summary>
    internal static bool FoldersExist(TextWriter error)
    {
        List<string> missing = EditorPaths.MissingFolders();
        foreach (string line in missing)
            error.WriteLine(line);
        return missing.Count == 0;
    }

    private static int Unknown(string command, TextWriter error)
    {
        error.WriteLine($"unknown command '{command}'");
        error.WriteLine(Usage);
        return 2;
    }

    private static bool Reload(TextWriter error, bool changeFiles)
    {
        string result = ActionSettings.ReLoadAll(changeFiles);
        if (result.Length == 0)
            return true;
        error.WriteLine(result);
        return false;
    }

    private static int Check(TextWriter output, TextWriter error)
    {
        if (!Reload(error, changeFiles: false))
            return 1;
        // The actions are opened under the editor's run-time roots, as the window opens them.
        CutsceneRunTimeObjects.Init();
        try
        {
            return CheckHosts(output, error);
        }
        finally
        {
            CutsceneRunTimeObjects.Destroy();
        }
    }

    private static int CheckHosts(TextWriter output, TextWriter error)
    {
        int faults = 0;
        void Fault(string line)
        {
            error.WriteLine(line);
            faults++;
        }
        foreach (ActionHost host in ActionSettings.AllHosts)
        {
            if (host.LoadError is { } loadError)
                Fault(loadError);
            if (!ActionSettings.CheckActionHostValidate(host, out string chain))
            {
                Fault($"{host.ModelName}: {ActionSettings.InheritanceCycle.TrimEnd()} {chain}");
                continue;
            }
            foreach (ActionFault fault in ActionChecks.Check(host))
                Fault($"{host.FileName}: {fault.Action}: {fault.Message}");
            foreach (string clip in ActionChecks.MissingClips(host))
                Fault($"{host.ModelName}: missing clip {clip}");
        }
        foreach (TemplateActionHost template in ActionSettings.AllTemplateHosts.Where(t => t.LoadError is not null))
            Fault(template.LoadError!);
        if (ActionSettings.CustomModelTypeError is { } groups)
            Fault(groups);
        WriteReports(output);
        output.WriteLine($"{ActionSettings.AllHosts.Count} hosts, {ActionSettings.AllTemplateHosts.Count} templates, {faults} faults");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>The reports; the data is faulty when a file does not read or a report names anything.</summary>
    private static int Report(TextWriter output, TextWriter error)
    {
        if (!Reload(error, changeFiles: false))
            return 1;
        int faults = 0;
        foreach (string loadError in ActionSettings.AllHosts.Select(h => h.LoadError).Concat(ActionSettings.AllTemplateHosts.Select(t => t.LoadError))
            .Append(ActionSettings.CustomModelTypeError).OfType<string>())
        {
            error.WriteLine(loadError);
            faults++;
        }
        faults += WriteReports(output);
        return faults == 0 ? 0 : 1;
    }

    private static int Tidy(TextWriter output, TextWriter error)
    {
        if (!Reload(error, changeFiles: true))
            return 1;
        foreach (string change in ActionSettings.ReloadChanges)
            output.WriteLine(change);
        foreach (ActionHost host in ActionSettings.AllHosts.Where(h => !File.Exists(h.FileName)))
        {
            if (ActionTrash.CopiesOf(host.ModelName) is [var latest, ..])
                output.WriteLine($"{host.ModelName} is back in the resource config; its old file is {latest} (the editor offers it when the model is opened)");
        }
        output.WriteLine($"{ActionSettings.ReloadChanges.Count} changes");
        return 0;
    }

    private static int RoundTrip(TextWriter output, TextWriter error, bool dryRun)
    {
        if (!Reload(error, changeFiles: false))
            return 1;
        int saved = 0, changed = 0, faults = 0;
        foreach (ActionHost host in ActionSettings.AllHosts.Where(h => File.Exists(h.FileName)))
        {
            if (host.LoadError is { } loadError)
            {
                error.WriteLine($"{loadError} (left as it is)");
                faults++;
                continue;
            }
            try
            {
                var file = new xml.cfg.skill.ModelActions();
                file.LoadAConfig(host.FileName);
                string before = File.ReadAllText(host.FileName), after = ActionFiles.Text(file);
                if (before != after)
                {
                    changed++;
                    output.WriteLine($"{(dryRun ? "would change" : "rewrites")} {host.FileName}: {string.Join("; ", FormChanges.Explain(before, after))}");
                    if (!dryRun)
                        file.SaveAConfig(host.FileName);
                }
                saved++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error.WriteLine($"{ActionFiles.Describe(host.FileName, e)} (left as it is)");
                Debug.LogError($"{host.FileName}: {e}");
                faults++;
            }
        }
        output.WriteLine(dryRun
            ? $"{changed} of {saved + faults} model action files would change, {faults} left unread; nothing written"
            : $"{saved} model action files saved, {changed} changed, {faults} left unread");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>Writes the reports; returns the number of problems they name (the clip bundles list is no problem).</summary>
    private static int WriteReports(TextWriter output)
    {
        string missing = ActionSettings.GetClipMissInfo(), configuration = ActionSettings.GetCheckActionInfo();
        output.Write(missing);
        output.Write(configuration);
        foreach (string bundle in ActionSettings.GetOverrideAnimationClipAssets())
            output.WriteLine(bundle);
        // The configuration report is headings with a line for each problem under them.
        return (missing + configuration).Split('\n').Count(line => line.Length > 0 && !line.StartsWith("=====", StringComparison.Ordinal));
    }
}

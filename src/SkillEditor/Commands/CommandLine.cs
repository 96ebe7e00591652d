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
          rename-finish    finish a rename that was cut off and left for the author: every file gets its new text
          rename-takeback  take back a rename that was cut off and left for the author: every file its old text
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
            if (args[0] is not ("check" or "report" or "tidy" or "roundtrip" or "rename-finish" or "rename-takeback"))
                return Unknown(args[0], error);
            if (!FoldersExist(error))
                return 1;
            return args[0] switch
            {
                "check" => Check(output, error),
                "report" => Report(output, error),
                "tidy" => Tidy(output, error),
                "rename-finish" => EndRename(ActionFileSet.Finish, output, error),
                "rename-takeback" => EndRename(ActionFileSet.TakeBack, output, error),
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

    /// <summary>The reload; the tables it skipped are noted, and a reload that fails is the command's fault.</summary>
    private static bool Reload(TextWriter error, bool changeFiles)
    {
        string result = ActionSettings.ReLoadAll(changeFiles);
        foreach (string skipped in ActionSettings.SkippedTables)
            error.WriteLine("warning: " + skipped);
        foreach (TemplateActionHost template in ActionSettings.AllTemplateHosts.Where(t => t.FileMissing))
            error.WriteLine("warning: " + template.MissingText);
        foreach (string lookAlike in ActionSettings.LookAlikeKeys)
            error.WriteLine("warning: " + lookAlike);
        if (result.Length == 0)
            return true;
        error.WriteLine(result);
        return false;
    }

    /// <summary>
    /// The faults of the loaded data that check and report share: the refused model keys, the files that do not read
    /// or hold one action name twice, the custom groups, broken base-model chains and every action's first failed
    /// rule; with each missing clip too when <paramref name="clips"/>.
    /// </summary>
    private static List<string> DataFaults(bool clips)
    {
        List<string> faults = LoadFaults();
        // The actions are opened under the editor's run-time roots, as the window opens them.
        CutsceneRunTimeObjects.Init();
        try
        {
            foreach (ActionHost host in ActionSettings.AllHosts)
            {
                // counted among the load faults
                if (host.ChainError is not null)
                    continue;
                if (host.PrefabFault is { } prefab)
                    faults.Add(prefab);
                faults.AddRange(ActionChecks.Check(host).Select(fault => $"{host.FileName}: {fault.Action}: {fault.Message}"));
                faults.AddRange(host.OrphanedOverrides());
                if (clips)
                    faults.AddRange(ActionChecks.MissingClips(host).Select(clip => $"{host.ModelName}: missing clip {clip}"));
            }
        }
        finally
        {
            CutsceneRunTimeObjects.Destroy();
        }
        return faults;
    }

    /// <summary>
    /// Every fault and the reports. The missing clips are counted one by one, so the missing-clip report, which names
    /// their models again, adds none; every problem of the configuration report is a fault.
    /// </summary>
    private static int Check(TextWriter output, TextWriter error)
    {
        if (!Reload(error, changeFiles: false))
            return 1;
        List<string> faults = DataFaults(clips: true);
        foreach (string fault in faults)
            error.WriteLine(fault);
        (_, int configuration) = WriteReports(output);
        int count = faults.Count + configuration;
        output.WriteLine($"{ActionSettings.AllHosts.Count} hosts, {ActionSettings.AllTemplateHosts.Count} templates, {count} faults");
        return count == 0 ? 0 : 1;
    }

    /// <summary>The reports, after the faults they do not show: the same verdict as check's.</summary>
    private static int Report(TextWriter output, TextWriter error)
    {
        if (!Reload(error, changeFiles: false))
            return 1;
        List<string> faults = DataFaults(clips: false);
        foreach (string fault in faults)
            error.WriteLine(fault);
        (int missing, int configuration) = WriteReports(output);
        return faults.Count + missing + configuration == 0 ? 0 : 1;
    }

    /// <summary>The reload's changes; a refused key or a file that does not read is named and makes the exit 1.</summary>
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
        List<string> faults = LoadFaults();
        foreach (string fault in faults)
            error.WriteLine(fault);
        output.WriteLine($"{ActionSettings.ReloadChanges.Count} changes, {faults.Count} faults");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>What the reload could not take in: refused keys, action and template files that do not read, cycles of base models, the custom groups, a rename left unfinished.</summary>
    private static List<string> LoadFaults() =>
    [
        .. ActionSettings.RefusedKeys.Select(r => r.Refusal),
        .. ActionSettings.AllHosts.Select(h => h.LoadError).Concat(ActionSettings.AllTemplateHosts.Select(t => t.LoadError))
            .Concat(ActionSettings.AllHosts.Select(h => h.WriteBackLoss))
            .Concat(ActionSettings.AllHosts.Select(h => h.ChainError))
            .Append(ActionSettings.CustomModelTypeError).Append(ActionFileSet.PendingFault).OfType<string>(),
    ];

    private static int RoundTrip(TextWriter output, TextWriter error, bool dryRun)
    {
        if (!Reload(error, changeFiles: false))
            return 1;
        // the files of a cut-off rename stand part old, part new until a reload finishes it
        if (ActionFileSet.PendingFault is { } pending)
        {
            error.WriteLine(pending);
            return 1;
        }
        int saved = 0, changed = 0, faults = 0, unwritten = 0;
        foreach ((_, string refusal) in ActionSettings.RefusedKeys)
        {
            error.WriteLine(refusal);
            faults++;
        }
        foreach (ActionHost host in ActionSettings.AllHosts.Where(h => File.Exists(h.FileName)))
        {
            if (host.LoadError is { } loadError)
            {
                error.WriteLine($"{loadError} (left as it is)");
                faults++;
                continue;
            }
            // a file a save would not write back whole is refused as the window refuses it: named, and left as it is
            if (host.WriteBackLoss is { } loss)
            {
                error.WriteLine($"{loss} (left as it is)");
                faults++;
                continue;
            }
            byte[]? after;
            string target = ActionFiles.WriteTarget(host.FileName);
            var file = new xml.cfg.skill.ModelActions();
            try
            {
                file.LoadAConfig(target);
                string text = ActionFiles.Text(file);
                after = SplicedFile.Bytes(target, host.ReadText ?? text, text);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error.WriteLine($"{ActionFiles.Describe(host.FileName, e)} (left as it is)");
                Debug.LogError($"{host.FileName}: {e}");
                faults++;
                continue;
            }
            saved++;
            if (after is null)
                continue;
            changed++;
            if (dryRun)
            {
                output.WriteLine($"would change {host.FileName}");
                continue;
            }
            try
            {
                FileWrite.Replace(target, after);
                output.WriteLine($"rewrites {host.FileName}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // read but not written: the file stands as it was
                error.WriteLine($"{host.FileName}: could not be written, left as it is: {e.Message}");
                saved--;
                changed--;
                unwritten++;
            }
        }
        output.WriteLine(dryRun
            ? $"{changed} of {saved + faults} model action files would change, {faults} left unread; nothing written"
            : $"{saved} model action files saved, {changed} changed, {faults} left unread" + (unwritten > 0 ? $", {unwritten} could not be written" : ""));
        return faults + unwritten == 0 ? 0 : 1;
    }

    /// <summary>Finishes or takes back a cut-off rename, naming each file it changed; a refusal is named and changes nothing.</summary>
    private static int EndRename(Func<List<string>> end, TextWriter output, TextWriter error)
    {
        if (!ActionFileSet.Pending)
        {
            output.WriteLine("no rename is left unfinished");
            return 0;
        }
        try
        {
            foreach (string change in end())
                output.WriteLine(change);
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Writes the reports; returns the number of problems each names (the clip bundles list is no problem).</summary>
    private static (int Missing, int Configuration) WriteReports(TextWriter output)
    {
        string missing = ActionSettings.GetClipMissInfo(), configuration = ActionSettings.GetCheckActionInfo();
        output.Write(missing);
        output.Write(configuration);
        foreach (string bundle in ActionSettings.GetOverrideAnimationClipAssets())
            output.WriteLine(bundle);
        return (Problems(missing), Problems(configuration));
    }

    /// <summary>A report is headings with a line for each problem under them.</summary>
    private static int Problems(string report) =>
        report.Split('\n').Count(line => line.Length > 0 && !line.StartsWith("=====", StringComparison.Ordinal));
}

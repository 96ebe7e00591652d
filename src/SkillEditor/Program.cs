using Engine;
using SkillEditor;

// Editor log lines go to the error stream, so that a report on the output stream stays clean.
Debug.Sink = Console.Error;
ActionFileSet.Clock = TimeProvider.System;
return CommandLine.Run(args, Console.Out, Console.Error);

using ModelSamples;

// Writes the sample rigged character: `dotnet run --project tools/ModelSamples -- [output.glb]`.
var output = args.Length > 0 ? args[0] : Path.Combine("samples", "game", "bundles", "character", "sample_hero", "sample_hero.glb");
var folder = Path.GetDirectoryName(Path.GetFullPath(output));
if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
var model = SampleCharacter.Build();
File.WriteAllBytes(output, model.WriteGLB().ToArray());
Console.WriteLine($"Wrote {output}: {model.LogicalNodes.Count} nodes, {model.LogicalSkins[0].JointsCount} bones, {model.LogicalAnimations.Count} clips.");

/*
 * Builds each sample model or picture in memory and writes it to disk, replacing earlier output.
 * The character goes to the first argument's path, and the avatar parts, face, controller and
 * pictures go below the bundles folder. No exception is caught, so a failure ends the run and
 * leaves the files already written.
 */
using ModelSamples;

// Writes the sample rigged character, its avatar parts (hat, sword, face), the clip players' base controller and the
// selection mark's pictures:
// `dotnet run --project tools/ModelSamples -- [character output.glb] [bundles folder for the parts]`.
var output = args.Length > 0 ? args[0] : Path.Combine("samples", "game", "bundles", "character", "sample_hero", "sample_hero.glb");
// Independent of the first argument: giving only a character path still writes the rest under
// samples/game/bundles.
var bundles = args.Length > 1 ? args[1] : Path.Combine("samples", "game", "bundles");
// The full path is taken first so that a bare name such as hero.glb yields the current folder and
// not an empty string.
var folder = Path.GetDirectoryName(Path.GetFullPath(output));
if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
var model = SampleCharacter.Build();
File.WriteAllBytes(output, model.WriteGLB().ToArray());
Console.WriteLine($"Wrote {output}: {model.LogicalNodes.Count} nodes, {model.LogicalSkins[0].JointsCount} bones, {model.LogicalAnimations.Count} clips.");
// Each part gets a folder of its own name, as avatar/name/name.glb.
foreach (var part in SamplePart.All)
{
    var path = Path.Combine(bundles, "avatar", part.Name, part.Name + ".glb");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, SamplePart.Build(part).WriteGLB().ToArray());
    Console.WriteLine($"Wrote {path}: {part.Boxes.Length} boxes for the bone {part.Bone}.");
}
var face = Path.Combine(bundles, "avatar", SampleFace.Name, SampleFace.Name + ".glb");
Directory.CreateDirectory(Path.GetDirectoryName(face)!);
File.WriteAllBytes(face, SampleFace.Build().WriteGLB().ToArray());
Console.WriteLine($"Wrote {face}: a face plate for the bone {SampleFace.Bone}.");
// Folder and file both take ClipPlayerBase.Name, giving
// controller/mc_controller/mc_controller.glb.
var clipBase = Path.Combine(bundles, "controller", ClipPlayerBase.Name, ClipPlayerBase.Name + ".glb");
Directory.CreateDirectory(Path.GetDirectoryName(clipBase)!);
File.WriteAllBytes(clipBase, ClipPlayerBase.Build().WriteGLB().ToArray());
Console.WriteLine($"Wrote {clipBase}: the clip players' base controller.");
var pictures = Path.Combine(bundles, "sfx", "sfx_materials");
Directory.CreateDirectory(pictures);
// The pictures arrive already encoded, so their bytes are written unchanged into one shared
// folder.
foreach (var (name, png) in SelectionMarkPictures.All())
{
    File.WriteAllBytes(Path.Combine(pictures, name + ".png"), png);
    Console.WriteLine($"Wrote {Path.Combine(pictures, name + ".png")}: the selection mark's picture.");
}

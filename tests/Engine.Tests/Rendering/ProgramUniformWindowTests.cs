using Engine.Rendering;
using Engine.Rendering.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>A device program locates the uniforms it reads as it is made, so no draw has to look one up.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ProgramUniformWindowTests
{
    // the lit program's own values (a colour, a texture, a light array) where the driver has them, and none for a value it does not declare
    [NeedsDisplayFact]
    public void A_program_made_ahead_has_the_drivers_location_of_each_uniform_it_reads_an_array_by_its_name_and_none_of_another()
    {
        var window = new RaylibBackend(64, 64, "Program uniforms");
        Graphics.UseBackend(window);
        try
        {
            var variant = Shader.Find(BuiltinShaders.Lit)!.VariantFor(new Material(Shader.Find(BuiltinShaders.Lit)!));
            Assert.True(window.WarmUp(variant));
            var program = (RaylibPrograms.Program)variant.DeviceProgram!;

            foreach (var read in new[] { "_Color", "_MainTex", "_LocalLightPos", "_LocalLightCount", "_MainLightDir" })
            {
                var expected = Rl.GetShaderLocation(program.Shader, read);
                Assert.True(expected >= 0, $"the lit program reads {read}");
                Assert.Equal(expected, program.Location(Shader.PropertyToID(read)));
            }
            Assert.Equal(-1, program.Location(Shader.PropertyToID("_NoSuchValue")));
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
            window.Dispose();
        }
    }
}

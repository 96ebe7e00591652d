/// <summary>The fragment stage's start shared by the character shaders: the values the common vertex stage hands on.</summary>
internal static class CharacterShaderInputs
{
    public const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec2 fragUv2;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;

        """;
}

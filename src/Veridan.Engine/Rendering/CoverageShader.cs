using Raylib_cs;

namespace Veridan.Engine.Rendering;

/// <summary>
/// The fragment shader every frame is drawn with: the texture's red channel is the coverage and the vertex colour the
/// colour, so glyph atlases can be single-channel images (a quarter of RGBA, half of gray-alpha). Shapes, drawn with
/// raylib's white texture, come out exactly as with the default shader. Needs a GL context; when the driver refuses the
/// shader, <see cref="IsValid"/> is false and atlases are uploaded as gray-alpha for the default shader instead.
/// </summary>
internal sealed unsafe class CoverageShader : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float coverage = texture(texture0, fragTexCoord).r;
            vec4 tint = fragColor * colDiffuse;
            finalColor = vec4(tint.rgb, tint.a * coverage);
        }
        """;

    Shader _shader;

    public CoverageShader()
    {
        var code = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = code) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // A shader that fails to compile or link comes back as the default one.
        IsValid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    public bool IsValid { get; private set; }

    public void Begin()
    {
        if (IsValid) Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        if (IsValid) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(_shader);
        IsValid = false;
        _shader = default;
    }
}

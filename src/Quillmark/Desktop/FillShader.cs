using Quillmark.Engine;
using Quillmark.Engine.Ui;
using Raylib_cs;
using Image = Quillmark.Engine.Ui.Image;

namespace Quillmark.Desktop;

/// <summary>
/// Draws filled images: a fragment shader keeps only the filled part of the picture, measured in the
/// image's own rectangle (so the fill turns with the image). Horizontal grows from the left (origin 0) or
/// right (1); vertical from the bottom (0) or top (1); radial 360 sweeps from the bottom (0), right (1),
/// top (2) or left (3), clockwise on screen unless told otherwise.
/// </summary>
internal sealed class FillShader : IDisposable
{
    private const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int fillMethod;
        uniform int fillOrigin;
        uniform float fillAmount;
        uniform int fillClockwise;
        out vec4 finalColor;

        const float TAU = 6.28318530718;

        // uv runs over the image's rectangle: x to the right, y up.
        bool isFilled(vec2 uv)
        {
            if (fillAmount >= 1.0) return true;
            if (fillAmount <= 0.0) return false;
            if (fillMethod == 0) return fillOrigin == 0 ? uv.x <= fillAmount : uv.x >= 1.0 - fillAmount;
            if (fillMethod == 1) return fillOrigin == 0 ? uv.y <= fillAmount : uv.y >= 1.0 - fillAmount;
            float start = (fillOrigin == 0 ? -0.25 : fillOrigin == 1 ? 0.0 : fillOrigin == 2 ? 0.25 : 0.5) * TAU;
            vec2 p = uv - vec2(0.5);
            float angle = atan(p.y, p.x);
            float swept = mod(fillClockwise == 1 ? start - angle : angle - start, TAU);
            return swept < fillAmount * TAU;
        }

        void main()
        {
            if (!isFilled(vec2(fragTexCoord.x, 1.0 - fragTexCoord.y))) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly int _method;
    private readonly int _origin;
    private readonly int _amount;
    private readonly int _clockwise;

    public FillShader(Log log)
    {
        _shader = Raylib.LoadShaderFromMemory(null, Source);
        if (_shader.Id == Rlgl.GetShaderIdDefault())
            log.Error("The fill shader did not compile; filled images are drawn whole.");
        _method = Raylib.GetShaderLocation(_shader, "fillMethod");
        _origin = Raylib.GetShaderLocation(_shader, "fillOrigin");
        _amount = Raylib.GetShaderLocation(_shader, "fillAmount");
        _clockwise = Raylib.GetShaderLocation(_shader, "fillClockwise");
    }

    /// <summary>Starts drawing with this image's fill; the quads drawn until <see cref="End"/> are cut to it.</summary>
    public void Begin(Image image)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _method, (int)image.FillMethod, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _origin, image.FillOrigin, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _amount, image.FillAmount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _clockwise, image.FillClockwise ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (_shader.Id != Rlgl.GetShaderIdDefault())
            Raylib.UnloadShader(_shader);
    }
}

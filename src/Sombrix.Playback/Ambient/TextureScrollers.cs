using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Playback.Ambient;

/// <summary>The offset step both texture scrollers take: the speed per axis times the texture's repeat, wrapped into [0, 1).</summary>
internal static class TextureScroll
{
    /// <summary>
    /// The next offset: <paramref name="offset"/> + <paramref name="rotation"/> × <paramref name="deltaTime"/>
    /// × <paramref name="speedMultiplier"/>, the step scaled per axis by <paramref name="tiling"/> (so the
    /// picture moves at the same pace on screen however often it repeats), kept in [0, 1).
    /// </summary>
    public static Vector2 Step(Vector2 offset, Vector2 rotation, float deltaTime, float speedMultiplier, Vector2 tiling)
    {
        var next = offset + rotation * deltaTime * speedMultiplier * tiling;
        // A whole texture width is the same picture: wrapping keeps the offset small for ever,
        // however big a step (a long frame) was.
        return new Vector2(Maths.Repeat(next.X, 1), Maths.Repeat(next.Y, 1));
    }
}

/// <summary>Scrolls the main texture of its renderer's material steadily (clouds, water).</summary>
/// <remarks>Frame thread only. The renderer gets a material of its own, so scrolling it moves no other renderer's picture.</remarks>
public sealed class SimpleTextureRotator : Component
{
    /// <summary>Texture offset per second, in texture widths and heights.</summary>
    public Vector2 rotation;

    /// <summary>Factor on <see cref="rotation"/>; negative scrolls the other way.</summary>
    public float speedMultiplier = 1;

    /// <summary>The current offset.</summary>
    public Vector2 temp;

    /// <summary>The material's texture repeat, read when the component starts.</summary>
    public Vector2 tiling = Vector2.One;

    private Material? _material;

    protected override void Start()
    {
        _material = GetComponent<Renderer>()?.OwnMaterial();
        if (_material is null)
            return;
        tiling = _material.MainTextureScale;
        temp = _material.MainTextureOffset;
    }

    protected override void Update()
    {
        if (_material is null)
            return;
        temp = TextureScroll.Step(_material.MainTextureOffset, rotation, Time.DeltaTime, speedMultiplier, tiling);
        _material.MainTextureOffset = temp;
    }

    /// <summary>Starts the texture at a random offset.</summary>
    public void FindNewStartPosition()
    {
        _material ??= GetComponent<Renderer>()?.OwnMaterial();
        temp = new Vector2(Random.Range(0f, 1f), Random.Range(0f, 1f));
        temp = new Vector2(Maths.Repeat(temp.X, 1), Maths.Repeat(temp.Y, 1));
        if (_material is not null)
            _material.MainTextureOffset = temp;
    }
}

/// <summary>Scrolls the picture of its image element: the position of the image's UV rectangle moves, its size is the repeat.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SimpleUiTextureAnimator : Component
{
    /// <summary>UV offset per second.</summary>
    public Vector2 rotation;

    /// <summary>Factor on <see cref="rotation"/>.</summary>
    public float speedMultiplier = 1;

    /// <summary>The current offset.</summary>
    public Vector2 temp;

    /// <summary>The UV rectangle's size, read when the component starts.</summary>
    public Vector2 tiling = Vector2.One;

    private UIImage? _image;

    protected override void Start()
    {
        _image = GetComponent<UIImage>();
        if (_image is null)
            return;
        tiling = new Vector2(_image.UvRect.Width, _image.UvRect.Height);
        temp = new Vector2(_image.UvRect.X, _image.UvRect.Y);
    }

    protected override void Update()
    {
        if (_image is null)
            return;
        var uv = _image.UvRect;
        temp = TextureScroll.Step(new Vector2(uv.X, uv.Y), rotation, Time.DeltaTime, speedMultiplier, tiling);
        _image.UvRect = uv with { X = temp.X, Y = temp.Y };
    }

    /// <summary>Starts the picture at a random offset.</summary>
    public void FindNewStartPosition()
    {
        _image ??= GetComponent<UIImage>();
        temp = new Vector2(Maths.Repeat(Random.Range(0f, 1f), 1), Maths.Repeat(Random.Range(0f, 1f), 1));
        if (_image is not null)
            _image.UvRect = _image.UvRect with { X = temp.X, Y = temp.Y };
    }
}

/// <summary>
/// Gives a cloud layer its own wind: a random scroll speed and turning speed (either way) and a
/// random heading, when it starts and whenever <see cref="DebugReCalc"/> is set.
/// </summary>
/// <remarks>Frame thread only. Works with the <see cref="SimpleTextureRotator"/> and <see cref="SimpleRotator"/> on its object.</remarks>
public sealed class CloudFaker : Component
{
    /// <summary>Set to draw a new wind; cleared when it is drawn.</summary>
    public bool DebugReCalc;

    public float minWindStrength = 0.0005f;
    public float maxWindStrength = 0.0015f;
    public float minWindRotation = 0.025f;
    public float maxWindRotation = 0.075f;

    protected override void Start() => NewWind();

    protected override void Update()
    {
        if (!DebugReCalc)
            return;
        DebugReCalc = false;
        NewWind();
    }

    private void NewWind()
    {
        if (GetComponent<SimpleTextureRotator>() is { } scroller)
        {
            scroller.speedMultiplier = Signed(minWindStrength, maxWindStrength);
            scroller.FindNewStartPosition();
        }
        if (GetComponent<SimpleRotator>() is { } rotator)
            rotator.speed = Signed(minWindRotation, maxWindRotation);
        Transform.Rotate(new Vector3(0, Random.Range(0f, 360f) % 360f, 0), Space.Self);
    }

    private float Signed(float min, float max)
    {
        var v = Random.Range(min, max);
        return Random.Value < 0.5f ? -v : v;
    }
}

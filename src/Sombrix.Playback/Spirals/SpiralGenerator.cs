using System.Numerics;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Placement;

namespace Sombrix.Playback.Spirals;

/// <summary>
/// A procedural line spiral: a corkscrew along the axis from <see cref="start"/> to
/// <see cref="end"/>, whose three waves (sideways, vertical, along the axis) swell by an envelope
/// along the line and travel with time, drawn by the line renderer on its child "Beam".
/// </summary>
/// <remarks>
/// Frame thread only. The line is rebuilt every frame while <see cref="runSpiral"/>; the vertex
/// count is at most <see cref="MaxVertexCount"/> and the line keeps room for that many, so a
/// steady spiral allocates nothing. The generator turns its own object to face <see cref="end"/>.
/// </remarks>
public sealed class SpiralGenerator : Component, IMovesItself
{
    /// <summary>Most vertices a spiral gets (the renderer draws lines of up to 32 766 points).</summary>
    public const int MaxVertexCount = 4096;

    /// <summary>Fewest vertices a spiral gets.</summary>
    public const int MinVertexCount = 15;

    /// <summary>Below this distance of its ends a spiral has no length to spread noise over or to face along.</summary>
    public const float MinimumLength = 1e-4f;

    public Color colorStart = Color.Yellow;
    public Color colorEnd = Color.Red;
    public Transform? targetStart;
    public Transform? targetEnd;
    public float noise;
    public float noiseScale = 1;
    public float noiseSpeed = 1;
    public float LenghtOfLineRenderer = 100;
    public bool smooth = true;
    public float lenghtResolutionMultiplier = 0.05f;
    public Material? lineMaterial;
    public float offsetMaterialSpeed;
    public float offsetYMaterialSpeed;
    public float stretchMaterial = 10;
    public float stretchYMaterial = 1;
    public float widthStart = 0.1f;
    public float widthEnd = 0.2f;
    public float rotateSpeed;
    public float rotationOffset;
    public float sineDepth = -0.02f;
    public float sineDepthFrequency = 5.8f;
    public float sineHeight = -0.05f;
    public float sineHeightFrequency = 5;
    public float sineLenght;
    public float sineLenghtFrequency;
    public float sineGrowMultiplier = 250;
    public Curve growCurve = new(new Keyframe(0, 0), new Keyframe(0.5f, 0.5f), new Keyframe(1, 0));
    public float sineLenghtSpeed;
    public float sineHeightSpeed = -5;
    public float sineDepthSpeed = -5;
    public bool runOnceThenDisable;
    public Transform? start;
    public Transform? end;
    public float vertexCount;
    public LineRenderer? lineRenderer;
    public bool bend;
    public float bendMultiplier = 1;
    public Curve bendCurve = new(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
    public bool runSpiral = true;
    public Material? lineRendererMat;

    private Vector3[] _vertices = [];
    private Vector3 _lastTargetStart = new(float.NaN);
    private Vector3 _lastTargetEnd = new(float.NaN);
    private bool _created;

    /// <summary>Finds or makes the line, its axis ends and its own material.</summary>
    public void CreateSpiral()
    {
        var beam = Transform.Find("Beam")?.SceneObject ?? SceneObject.CreateChild("Beam");
        beam.Transform.Rotate(new Vector3(0, 0, rotationOffset), Space.Self);
        lineRenderer = beam.GetComponent<LineRenderer>() ?? beam.AddComponent<LineRenderer>();
        lineRenderer.UseWorldSpace = false;
        lineRenderer.Capacity = Math.Max(lineRenderer.Capacity, MaxVertexCount);
        lineRenderer.PositionCount = ClampCount(LenghtOfLineRenderer);
        if (lineMaterial is not null)
            lineRenderer.Material = lineMaterial;
        start ??= Transform.Find("Start");
        end ??= Transform.Find("End");
        if (start is null || end is null)
            Log.Warning($"The spiral '{Name}' has no {(start is null ? "Start" : "End")}; it is not drawn.");
        if (targetEnd is not null && end is not null)
            end.Position = targetEnd.Position;
        if (targetStart is not null && start is not null)
            start.Position = targetStart.Position;
        lineRendererMat = lineRenderer.OwnMaterial();
        _vertices = new Vector3[MaxVertexCount];
        _created = true;
    }

    protected override void Start() => CreateSpiral();

    protected override void Update()
    {
        if (!_created)
            return;
        var t = (float)Time.Elapsed;
        if (runSpiral)
            GenerateSpiral(t);
        PositionSpiral(t, Time.DeltaTime);
    }

    /// <summary>Rebuilds the line for the engine time <paramref name="time"/> in seconds.</summary>
    public void GenerateSpiral(float time)
    {
        if (lineRenderer is null || start is null || end is null)
            return;
        if (targetEnd is not null && targetEnd.Position != _lastTargetEnd)
        {
            _lastTargetEnd = targetEnd.Position;
            end.Position = _lastTargetEnd;
        }
        if (targetStart is not null && targetStart.Position != _lastTargetStart)
        {
            _lastTargetStart = targetStart.Position;
            start.Position = _lastTargetStart;
        }
        lineRenderer.StartWidth = widthStart;
        lineRenderer.EndWidth = widthEnd;
        lineRenderer.StartColor = colorStart;
        lineRenderer.EndColor = colorEnd;

        var length = Vector3.Distance(start.Position, end.Position);
        var count = ClampCount(smooth ? length * LenghtOfLineRenderer * lenghtResolutionMultiplier : LenghtOfLineRenderer);
        vertexCount = count;
        // With coincident ends the noise term's i / D has nothing to divide by: no noise then.
        var useNoise = noise != 0 && length >= MinimumLength;
        var noiseStep = useNoise ? count / 1000f / length * noiseScale : 0;
        var noiseTime = noiseSpeed * time;
        for (var i = 0; i < count; i++)
        {
            var u = (float)i / count;
            var z = length * u;
            var g = growCurve.Evaluate(u) * sineGrowMultiplier;
            var b = bend ? bendCurve.Evaluate(u) * bendMultiplier : 0;
            var n = useNoise ? 1 + noise * Maths.PerlinNoise(i * noiseStep, noiseTime) : 1;
            var ng = n * g;
            var y = sineHeightFrequency == 0 ? 0 : ng * MathF.Sin(z * sineHeightFrequency + sineHeightSpeed * time) * sineHeight;
            var x = sineDepthFrequency == 0 ? 0 : ng * MathF.Cos(z * sineDepthFrequency + sineDepthSpeed * time) * sineDepth;
            var w = sineLenghtFrequency == 0 ? 0 : ng * MathF.Sin(z * sineLenghtFrequency + sineLenghtSpeed * time) * sineLenght;
            _vertices[i] = new Vector3(b + x, y, z + w);
        }
        lineRenderer.SetPositions(_vertices.AsSpan(0, count));
        if (runOnceThenDisable)
            runSpiral = false;
    }

    /// <summary>Sets the texture's repeat and scroll, moves the generator to its start and turns it along its axis, rolling it by <see cref="rotateSpeed"/>.</summary>
    public void PositionSpiral(float time, float deltaTime)
    {
        if (lineRendererMat is not null)
        {
            stretchMaterial = MathF.Max(stretchMaterial, 0.01f);
            stretchYMaterial = MathF.Max(stretchYMaterial, 0.01f);
            lineRendererMat.MainTextureScale = new Vector2(stretchMaterial, stretchYMaterial);
            var offset = lineRendererMat.MainTextureOffset;
            if (offsetMaterialSpeed != 0)
                offset.X = Maths.Repeat(time * offsetMaterialSpeed, 1);
            if (offsetYMaterialSpeed != 0)
                offset.Y = Maths.Repeat(time * offsetYMaterialSpeed, 1);
            lineRendererMat.MainTextureOffset = offset;
        }
        if (targetStart is not null && start is not null)
            Transform.Position = start.Position;
        if (end is not null)
        {
            var toEnd = end.Position - Transform.Position;
            // Facing an end that coincides with the generator has no direction: keep the facing.
            if (toEnd.LengthSquared() >= MinimumLength * MinimumLength)
                Transform.LookAt(end.Position, Transform.Up);
        }
        if (rotateSpeed != 0)
            Transform.Rotate(new Vector3(0, 0, rotateSpeed * deltaTime), Space.Self);
    }

    private static int ClampCount(float count) =>
        float.IsNaN(count) ? MinVertexCount : (int)Math.Clamp(MathF.Floor(count), MinVertexCount, MaxVertexCount);
}

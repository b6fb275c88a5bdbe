using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;

namespace Sombrix.Playback;

/// <summary>
/// The visual strobe: two overlay images (left and right, or one per eye in a headset) that
/// flash at the brainwave frequency, together or alternately. Below the frame rate it toggles on
/// a timer; above it, it samples a sine of the toggle phase each frame so fast rates still read
/// as flicker instead of freezing.
/// </summary>
/// <remarks>Frame thread only. The sequencer sets <see cref="toggleTime"/>, <see cref="Frequency"/> and <see cref="Intensity"/> every frame.</remarks>
public sealed class BlinkManager : Component
{
    private const double MinimumFrequency = 0.001;

    /// <summary>The strobe flashes.</summary>
    public bool TurnedOn;

    /// <summary>Seconds to the next toggle (toggle method).</summary>
    public double timer;

    /// <summary>Running toggle count of the high-frequency method.</summary>
    public double newStrobeMethodTimer;

    /// <summary>Seconds between two toggles.</summary>
    public double toggleTime;

    public double _frequency;

    public float Intensity;

    /// <summary>Toggles per second before the sequencer takes over (scene setting).</summary>
    public float startFrequency = 8;

    /// <summary>Image opacity when shown, before scaling (scene setting).</summary>
    public float alphaOn = 0.3f;

    /// <summary>Image opacity when hidden (scene setting).</summary>
    public float alphaOff;

    /// <summary>The flat-view pair (scene setting).</summary>
    public StrobeImage? LeftImage2D, RightImage2D;

    /// <summary>The pair for the two eyes in a headset (scene setting).</summary>
    public StrobeImage? LeftImageStereo, RightImageStereo;

    /// <summary>The pair in use.</summary>
    public StrobeImage? LeftImage, RightImage;

    /// <summary>State of the left image at the next toggle.</summary>
    public bool leftOn;

    /// <summary>Both images flash together (true) or alternately (false) (scene setting).</summary>
    public bool syncLeftRight;

    /// <summary>Brightness factor of the flat view; 1 in VR.</summary>
    public float twoDeeIntensityAmplifier = 2.5f;

    /// <summary>Kept for stored scenes; not read.</summary>
    public bool newStrobeMethod = true;

    /// <summary>
    /// The gentle strobe: the same rhythm, but each image's opacity follows a raised cosine (no
    /// hard edges) and never exceeds <see cref="GentleAlphaLimit"/>, so the view's brightness
    /// changes only a little. Read from the stored setting when the strobe starts.
    /// </summary>
    public bool gentle;

    /// <summary>
    /// The highest opacity of a gentle image: the strobe's pale light over the dark session then
    /// changes the view's relative luminance by well under a tenth of white.
    /// </summary>
    public const float GentleAlphaLimit = 0.07f;

    /// <summary>Position in the gentle flash's cycle, 0 to 1 (one cycle = two toggles).</summary>
    public double gentlePhase;

    /// <summary>Toggles per second; setting it clamps to at least 0.001 and sets <see cref="toggleTime"/>.</summary>
    public double Frequency
    {
        get => _frequency;
        set
        {
            _frequency = Math.Max(MinimumFrequency, value);
            toggleTime = 1 / _frequency;
        }
    }

    public void SetTurnedOn(bool value)
    {
        TurnedOn = value;
        if (!value)
        {
            ShowImage(LeftImage, false);
            ShowImage(RightImage, false);
        }
    }

    /// <summary>Takes the stereo pair when a headset is present, else the flat pair, and hides both of it.</summary>
    public void SetupImages()
    {
        var stereo = Engine.Xr.IsPresent;
        LeftImage = stereo ? LeftImageStereo : LeftImage2D;
        RightImage = stereo ? RightImageStereo : RightImage2D;
        SetPairActive(LeftImageStereo, RightImageStereo, stereo);
        SetPairActive(LeftImage2D, RightImage2D, !stereo);
        ShowImage(LeftImage, false);
        ShowImage(RightImage, false);
    }

    /// <summary>Sets the image's opacity for shown or hidden, keeping its colour.</summary>
    public void ShowImage(StrobeImage? image, bool shouldShow)
    {
        if (image == null)
            return;
        var alpha = shouldShow ? MathF.Min(1f, Intensity * alphaOn * twoDeeIntensityAmplifier) : alphaOff;
        image.color = image.color.WithAlpha(alpha);
    }

    public void ToggleBlink()
    {
        ShowImage(LeftImage, leftOn);
        ShowImage(RightImage, syncLeftRight ? leftOn : !leftOn);
        leftOn = !leftOn;
    }

    /// <summary>Sets an image's opacity from a given alpha, scaled like a shown image.</summary>
    public void SetImageAlpha(StrobeImage? image, float alpha)
    {
        if (image == null)
            return;
        image.color = image.color.WithAlpha(MathF.Min(1f, Intensity * alpha * alphaOn * twoDeeIntensityAmplifier));
    }

    protected override void Start()
    {
        SetupImages();
        Frequency = startFrequency;
        gentle = Preferences.GetInt(PlaybackPreferences.GentleStrobe, 0) > 0;
        if (Engine.Xr.IsDeviceActive)
            twoDeeIntensityAmplifier = 1;
    }

    protected override void Update()
    {
        if (!TurnedOn)
            return;
        var dt = (double)Time.DeltaTime;
        if (gentle)
        {
            UpdateGentle(dt);
            return;
        }
        if (Frequency > TargetFrameRate())
        {
            newStrobeMethodTimer += Frequency * dt;
            while (newStrobeMethodTimer > Frequency)
                newStrobeMethodTimer -= Frequency;
            var v = MathF.Sin((float)newStrobeMethodTimer * MathF.PI);
            ShowImage(LeftImage, v > 0);
            ShowImage(RightImage, syncLeftRight ? v > 0 : v <= 0);
            return;
        }
        timer -= dt;
        while (timer < 0)
        {
            timer += toggleTime;
            ToggleBlink();
        }
    }

    private void UpdateGentle(double dt)
    {
        gentlePhase += Frequency / 2 * dt;
        gentlePhase -= Math.Floor(gentlePhase);
        var v = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * gentlePhase));
        SetGentleAlpha(LeftImage, v);
        SetGentleAlpha(RightImage, syncLeftRight ? v : 1 - v);
    }

    private void SetGentleAlpha(StrobeImage? image, float level)
    {
        if (image == null)
            return;
        var full = MathF.Min(GentleAlphaLimit, Intensity * alphaOn * twoDeeIntensityAmplifier);
        image.color = image.color.WithAlpha(alphaOff + (full - alphaOff) * level);
    }

    private int TargetFrameRate()
    {
        // Without a target (unlimited frames) the display's rate is what the eye gets.
        var target = Time.TargetFrameRate;
        if (target > 0)
            return target;
        var display = Engine.Display.RefreshRate;
        return display > 0 ? display : 60;
    }

    private static void SetPairActive(StrobeImage? left, StrobeImage? right, bool active)
    {
        left?.SceneObject.SetActive(active);
        right?.SceneObject.SetActive(active);
    }
}

/*
 * Checks what the input manager answers when a headless host feeds it simulated devices. The tests
 * change a device through host.Input or host.Xr, run a frame with Step or RunFrames, and only then
 * read host.Engine.Input, where the change shows up. Down, up and typed-text answers last for one
 * frame, so the number of steps between a change and an assertion matters. The last test leaves
 * devices aside and checks when a close request leads to quitting.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Xr;

namespace Sombrix.Platform.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Records down/held/up twice a frame, in Update and again in LateUpdate, so two equal entries
    /// in a row show that the answer did not change within the frame.
    /// </summary>
    private sealed class Asker : Component
    {
        public List<string> Answers { get; } = [];

        protected override void Update() => Answers.Add($"{Input.GetButtonDown("Fire1")}/{Input.GetButton("Fire1")}/{Input.GetButtonUp("Fire1")}");

        protected override void LateUpdate() => Answers.Add($"{Input.GetButtonDown("Fire1")}/{Input.GetButton("Fire1")}/{Input.GetButtonUp("Fire1")}");
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("ctrl")]
    [InlineData("touch")]
    public void Fire1_goes_down_once_is_held_and_is_released_once_with_the_same_answer_all_frame(string source)
    {
        using var host = new HeadlessHost();
        var asker = host.Engine.CreateObject("a").AddComponent<Asker>();
        // One frame runs before any input so that the component is already updating, and its
        // answers are dropped; the list then starts at the press.
        host.Step();
        asker.Answers.Clear();

        Action press = source switch
        {
            "mouse" => () => host.Input.PressMouse(),
            "ctrl" => () => host.Input.Press(Key.LeftControl),
            _ => () => host.Input.Touch(0, new Vector2(10, 10)),
        };
        Action release = source switch
        {
            "mouse" => () => host.Input.ReleaseMouse(),
            "ctrl" => () => host.Input.Release(Key.LeftControl),
            _ => () => host.Input.Lift(0),
        };
        // Two frames held and two released give eight entries: down and held, held alone, up
        // alone, then nothing, each of them twice.
        press();
        host.RunFrames(2);
        release();
        host.RunFrames(2);

        Assert.Equal(
            ["True/True/False", "True/True/False", "False/True/False", "False/True/False", "False/False/True", "False/False/True", "False/False/False", "False/False/False"],
            asker.Answers);
    }

    [Fact]
    public void Horizontal_and_vertical_axes_read_arrows_and_wasd_and_smooth_only_when_asked()
    {
        // At 0.1 s a frame the smoothed axis gains 0.3 per frame, that is 3 per second.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.1 });
        var input = host.Engine.Input;
        host.Input.Press(Key.D);
        host.Input.Press(Key.DownArrow);
        host.Step();
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(-1f, input.GetAxisRaw("Vertical"));
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 4);
        // Five more frames would reach 1.8, so the value is capped at 1.
        host.RunFrames(5);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        host.Input.ReleaseAll();
        host.Input.Press(Key.LeftArrow);
        // From 1, the value restarts at 0 and moves 0.3 the other way; without the snap it would
        // read 0.7.
        host.Step();
        // Reversing snaps through zero.
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 4);
        Assert.Throws<ArgumentException>(() => input.GetAxis("NoSuchAxis"));
    }

    [Fact]
    public void Keys_escape_typed_text_repeats_and_any_key_are_frame_answers()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        // The back key reads as Escape: it is pressed here under one name, then queried and
        // released under the other.
        host.Input.Press(InputManager.BackKey);
        // The emoji takes two UTF-16 chars, so this also checks that a surrogate pair arrives
        // whole and in order.
        host.Input.Type("hé😀");
        // A repeat without a press counts for GetKeyDownOrRepeat but does not make the key held.
        host.Input.Repeat(Key.Backspace);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.AnyKeyDown);
        Assert.Equal("hé😀", input.TypedText.ToString());
        Assert.True(input.GetKeyDownOrRepeat(Key.Backspace));
        Assert.False(input.GetKey(Key.Backspace));

        host.Input.Release(Key.Escape);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.AnyKey);
        Assert.Equal(0, input.TypedText.Length);
        Assert.False(input.GetKeyDownOrRepeat(Key.Backspace));
    }

    [Fact]
    public void Xr_triggers_arrive_as_axes_and_a_daydream_click_as_a_button()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        // The left trigger comes from the simulated XR hand and the right one from a device axis
        // set directly. The left value must read the same under both of its axis names.
        host.Xr.SetTrigger(XrNode.LeftHand, 0.95f);
        host.Input.SetAxis(DeviceInputs.XrRightTrigger, 0.3f);
        host.Input.SetButton(DeviceInputs.GvrTouchpadClick, true);
        host.Step();
        Assert.Equal(0.95f, input.GetAxis("Oculus_TriggerLeft"));
        Assert.Equal(0.95f, input.GetAxis("MixedReality_TriggerLeft"));
        Assert.Equal(0.3f, input.GetAxisRaw("Oculus_TriggerRight"));
        Assert.True(input.GetButtonDown("Daydream_TpPress"));
        host.Input.SetButton(DeviceInputs.GvrTouchpadClick, false);
        host.Step();
        Assert.True(input.GetButtonUp("Daydream_TpPress"));
    }

    [Fact]
    public void Touches_carry_phases_and_the_magnetometer_reads_zero_while_off()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        // 7 is the touch's id, while GetTouch takes an index, hence GetTouch(0) throughout.
        host.Input.Touch(7, new Vector2(5, 5));
        host.Step();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        host.Input.Touch(7, new Vector2(8, 9));
        host.Step();
        // The third value is the move since the last frame: (8, 9) minus (5, 5) is (3, 4).
        Assert.Equal(new Touch(7, new Vector2(8, 9), new Vector2(3, 4), TouchPhase.Moved), input.GetTouch(0));
        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        // A lifted touch stays listed for one frame as Ended, and TouchCount drops to 0 only on
        // the next.
        host.Input.Lift(7);
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);

        host.Input.Magnetometer = new Vector3(1, 2, 3);
        host.Step();
        Assert.Equal(Vector3.Zero, input.Magnetometer);
        input.MagnetometerEnabled = true;
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), input.Magnetometer);
    }

    [Fact]
    public void Dropped_files_and_an_instant_click_last_one_frame()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        host.Input.MousePosition = new Vector2(30, 40);
        host.Input.Drop("/a/b.zup", "/a/c.ogg");
        // The press and the release both happen before the next frame. The down answer comes in
        // the first frame and the up answer in the second, so code that polls once a frame misses
        // neither.
        host.Input.Click();
        host.Step();
        Assert.Equal(["/a/b.zup", "/a/c.ogg"], input.DroppedFiles);
        Assert.Equal(new Vector2(30, 40), input.DropPosition);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetButtonDown("Fire1"));
        host.Step();
        Assert.Empty(input.DroppedFiles);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.True(input.GetButtonUp("Fire1"));
        host.Step();
        Assert.False(input.GetMouseButtonUp(MouseButton.Left));
    }

    /// <summary>
    /// An exception in the handler counts as consent, so a broken handler cannot keep the program
    /// open; only a returned false does.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("agrees", true)]
    [InlineData("vetoes", false)]
    [InlineData("throws", true)]
    public void A_close_request_quits_unless_the_program_vetoes_it(string handler, bool quits)
    {
        using var host = new HeadlessHost();
        var app = host.Engine.Application;
        app.ConfirmClose = handler switch
        {
            "agrees" => () => true,
            "vetoes" => () => false,
            "throws" => () => throw new InvalidOperationException("broken"),
            _ => null,
        };
        Assert.Equal(quits, app.RequestClose());
        Assert.Equal(quits, app.IsQuitRequested);
    }
}

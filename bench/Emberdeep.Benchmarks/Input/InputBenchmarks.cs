/*
 * Compares two ways of reading the same nine controls from an input registry, by string and by id,
 * and times the mapping that feeds such a registry from device states. Setup builds fixed
 * keyboard, mouse and pad states once, so no real device is polled. Only the desktop benchmark
 * advances frames; the two read benchmarks leave the registry's input as it stands.
 */
using BenchmarkDotNet.Attributes;
using Emberdeep.Desktop.Input;
using Emberdeep.Engine.Input;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NumericsVector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Emberdeep.Benchmarks.Input;

/// <summary>What one frame of input costs: the registry reads a unit root makes, and the desktop mapping.</summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private readonly InputRegistry _registry = new();
    /// <summary>
    /// Built from a span to get a string instance separate from the interned literal, so a lookup
    /// cannot match it by reference alone and has to compare its characters.
    /// </summary>
    private readonly string _horizontal = new("Horizontal".AsSpan());
    private readonly string _attack = new("Attack".AsSpan());
    private DesktopInput _desktop = null!;
    private KeyboardState _keyboard;
    private MouseState[] _mice = null!;
    private GamePadState _pad;
    private float _time;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _desktop = new DesktopInput(_registry, InputBindings.Default);
        _keyboard = new KeyboardState(Keys.W, Keys.D, Keys.Space);
        // Played in a cycle: left button down at (100, 400), still down after moving 60 right and
        // 50 up, then released at (900, 200). The order matters, since it makes a press, a drag
        // and a release.
        _mice = new[]
        {
            new MouseState(100, 400, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
            new MouseState(160, 350, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
            new MouseState(900, 200, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released),
        };
        _pad = new GamePadState(new XnaVector2(0.5f, 0.5f), new XnaVector2(0f, 1f), 0f, 0f, Buttons.A);
    }

    /// <summary>A unit root's frame: four axes and five buttons by name.</summary>
    [Benchmark]
    public float ReadsByName()
    {
        float sum = _registry.GetAxis(_horizontal) + _registry.GetAxis("Vertical") + _registry.GetAxis("HorizontalTurning") + _registry.GetAxis("VerticalTurning");
        sum += _registry.GetButton(_attack) ? 1 : 0;
        sum += _registry.GetButton("Skill01") ? 1 : 0;
        sum += _registry.GetButton("Skill02") ? 1 : 0;
        sum += _registry.GetButton("Skill03") ? 1 : 0;
        sum += _registry.GetButton("Skill04") ? 1 : 0;
        // Returning the sum keeps the reads from being optimised away.
        return sum;
    }

    [Benchmark]
    public float ReadsById()
    {
        // Keep these reads matched with the ones by name, or the two timings stop being
        // comparable.
        float sum = _registry.GetAxis(InputAxisId.Horizontal) + _registry.GetAxis(InputAxisId.Vertical) + _registry.GetAxis(InputAxisId.HorizontalTurning) + _registry.GetAxis(InputAxisId.VerticalTurning);
        sum += _registry.GetButton(InputButtonId.Attack) ? 1 : 0;
        sum += _registry.GetButton(InputButtonId.Skill01) ? 1 : 0;
        sum += _registry.GetButton(InputButtonId.Skill02) ? 1 : 0;
        sum += _registry.GetButton(InputButtonId.Skill03) ? 1 : 0;
        sum += _registry.GetButton(InputButtonId.Skill04) ? 1 : 0;
        return sum;
    }

    /// <summary>One host frame: begin the input frame and map keyboard, mouse (a joystick drag and aim) and pad.</summary>
    [Benchmark]
    public void DesktopFrame()
    {
        _time += 1f / 60f;
        // Opens the registry's new frame before the mapping writes into it.
        _registry.BeginFrame();
        // The post-increment picks states 0, 1, 2, 0 and so on; the vector is the centre of the
        // 1280 × 720 viewport.
        _desktop.Update(in _keyboard, in _mice[_frame++ % 3], in _pad, new Viewport(0, 0, 1280, 720), new NumericsVector2(640f, 360f), _time);
    }
}

/*
 * Sets up and tears down the engine around a single effect test. The constructor silences the
 * console, starts capturing the log, creates the host and seeds the random numbers before it
 * builds the canvas, so derived constructors can already create elements under it. Tests add an
 * effect, step the host by fixed times and compare the result within a tolerance.
 */
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Effects;

/// <summary>A fresh headless engine with one screen canvas; effects are added as a layout would add them.</summary>
public abstract class EffectTest : IDisposable
{
    protected EffectTest()
    {
        Quorvi.Engine.Log.ConsoleEnabled = false;
        Log = Quorvi.Engine.Log.Capture();
        Host = new HeadlessHost();
        // A fixed seed makes the effects' random draws repeat from run to run.
        RandomNumbers.InitState(1234);
        var canvasObject = GameObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        CanvasRoot = canvasObject.Transform;
    }

    protected HeadlessHost Host { get; }

    protected LogCapture Log { get; }

    protected Transform CanvasRoot { get; }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }

    protected GameObject CreateElement(string name, Vector2 size, Color? imageColor = null)
    {
        var element = GameObject.CreateUI(name, CanvasRoot);
        ((RectTransform)element.Transform).SizeDelta = size;
        // Without a colour the element gets no Image, which tests use to check effects on bare
        // rectangles.
        if (imageColor is { } color)
        {
            element.AddComponent<Image>().Color = color;
        }
        return element;
    }

    /// <summary>Adds <typeparamref name="T"/> with its designer-set fields given before its creation hook runs.</summary>
    protected static T AddEffect<T>(GameObject element, Action<T>? setUp = null) where T : Component, new()
    {
        bool wasActive = element.ActiveSelf;
        // While the element is inactive the creation hook waits, so setUp can still write the
        // fields. Restoring the old state then runs the hook, or leaves it pending if the element
        // was hidden before.
        element.SetActive(false);
        var effect = element.AddComponent<T>();
        setUp?.Invoke(effect);
        element.SetActive(wasActive);
        return effect;
    }

    protected static AudioClip Clip(string name) => new(new AudioClipData(name, 8000, 1, new short[800]));

    /// <summary>
    /// The tolerance is absolute, and a NaN fails because no comparison with it is true.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Color expected, Color actual, float tolerance = 1e-3f) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");

    protected static Vector3 Uniform(float s) => new(s, s, s);
}

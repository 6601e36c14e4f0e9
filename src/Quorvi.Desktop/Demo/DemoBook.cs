/*
 * Builds a book from textured boxes and runs it as a scene component. Create is the way in,
 * because it alone fills the private fields the other methods use. Update then bobs the book and
 * turns a pointer press into a ray; a hit on the book's own collider calls Toggle, which picks the
 * cover clip from the open flag. Spin is called from outside and leaves that flag alone.
 */
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;

namespace Quorvi.Desktop.Demo;

/// <summary>
/// A small book floating in front of the camera; a click on it (a ray cast against its box
/// collider) opens or closes its cover.
/// </summary>
public sealed class DemoBook : Component
{
    private const string OPEN = "Open";
    private const string CLOSE = "Close";
    private const string SPIN = "Spin";

    private AnimationPlayer? player;
    private ParticleEffect? confetti;
    private BoxCollider? hitBox;
    private Vector3 restPosition;
    /// <summary>
    /// Flips as the clip starts, so it tells where the cover is heading, not where it is.
    /// </summary>
    private bool open;

    public bool IsOpen => open;

    /// <summary>Builds the book under a new object at <paramref name="position"/>.</summary>
    public static DemoBook Create(Vector3 position)
    {
        var root = new GameObject("Book");
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0, -12, 0);

        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        AddBox("Back", body, new Vector3(0, 0, 0.1f), new Vector3(1.6f, 2.2f, 0.08f), DemoTextures.Cover(), Color.White);
        AddBox("Pages", body, new Vector3(0.02f, 0, 0), new Vector3(1.5f, 2.1f, 0.16f), DemoTextures.Paper(), Color.White);
        var hinge = new GameObject("Hinge");
        hinge.Transform.SetParent(body.Transform, false);
        // The hinge lies on the spine and the cover is shifted by half its width, 0.8, so its left
        // edge stays on the axis and it swings like a door.
        hinge.Transform.LocalPosition = new Vector3(-0.8f, 0, -0.1f);
        AddBox("Cover", hinge, new Vector3(0.8f, 0, 0), new Vector3(1.6f, 2.2f, 0.08f), DemoTextures.Cover(), Color.White);

        var book = root.AddComponent<DemoBook>();
        book.hitBox = root.AddComponent<BoxCollider>();
        // A depth of 0.3 reaches z ±0.15, just past the outer faces of the back and the closed
        // cover at ±0.14. On the root, it stays put while the body spins.
        book.hitBox.Size = new Vector3(1.6f, 2.2f, 0.3f);
        book.player = root.AddComponent<AnimationPlayer>();
        // Paths name the objects made above, so rename both together. Closing starts at 135
        // degrees, where opening ends.
        book.player.AddClip(new AnimationClip(OPEN).SetCurve("Body/Hinge", AnimatedProperty.RotationY, Curve.EaseInOut(0, 0, 0.6f, 135)));
        book.player.AddClip(new AnimationClip(CLOSE).SetCurve("Body/Hinge", AnimatedProperty.RotationY, Curve.EaseInOut(0, 135, 0.5f, 0)));
        book.player.AddClip(new AnimationClip(SPIN).SetCurve("Body", AnimatedProperty.RotationY, Curve.EaseInOut(0, 0, 1.2f, 360)));
        book.restPosition = position;

        // The camera sees about 7.3 units of height: one 1920-high screen unit is 0.0038 here.
        var burst = new GameObject("Confetti");
        burst.Transform.LocalPosition = position + new Vector3(0, -0.6f, -0.5f);
        book.confetti = ParticlePresets.Confetti(burst.AddComponent<ParticleEffect>(), pieces: 120, unit: 0.0038f);
        return book;
    }

    private static void AddBox(string name, GameObject parent, Vector3 position, Vector3 scale, Texture2D texture, Color color)
    {
        var box = new GameObject(name);
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = scale;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Kind = MeshKind.Box;
        renderer.Texture = texture;
        renderer.Color = color;
    }

    /// <summary>Turns the book once around.</summary>
    public void Spin()
    {
        if (player != null && !player.IsPlaying(SPIN)) player.Play(SPIN);
    }

    public void Toggle()
    {
        // A click during either cover clip is dropped; the opposite clip starts at its own end
        // angle, so the cover would jump.
        if (player == null || player.IsPlaying(OPEN) || player.IsPlaying(CLOSE)) return;
        open = !open;
        player.Play(open ? OPEN : CLOSE);
        if (open) confetti?.Play();
        Log.Info(open ? "Demo book opened" : "Demo book closed");
    }

    /// <summary>
    /// The position is worked out from restPosition each frame, so errors don't add up, but a move
    /// made elsewhere is overwritten.
    /// </summary>
    protected override void Update()
    {
        // Float gently up and down.
        Transform.LocalPosition = restPosition + new Vector3(0, 0.12f * MathF.Sin(Time.TimeSinceStart * 2f), 0);

        if (!Input.GetPointerDown() || Quorvi.Engine.ThreeD.Camera.Main is not { } camera || hitBox == null) return;
        // Rays count screen y from the bottom; the pointer counts from the top.
        var pointer = Input.PointerPosition;
        var ray = camera.ScreenPointToRay(new Vector2(pointer.X, Screen.Height - pointer.Y));
        if (Physics.Raycast(ray, out var hit) && hit.Collider == hitBox) Toggle();
    }
}

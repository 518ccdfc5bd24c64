using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using EngineInput = Salvo.Engine.Input.Input;

namespace Salvo.Showcase;

/// <summary>
/// Brings the host's showcase scene to life: the button counts clicks and fires the burst, the
/// bars and the ring fill and empty, the joystick (or WASD / arrows) drives the truck.
/// </summary>
public sealed class Showcase_Demo : Behaviour
{
    public Text? Counter;
    public Image? Energy;
    public Image? Loading;
    public Image? Level;
    public Joystick? Stick;
    public Transform? Mover;
    public Transform? Spinner;
    public ParticleEmitter? Burst;
    public float Speed = 6f;

    public int Clicks { get; private set; }

    public void BT_Showcase_Click()
    {
        Clicks++;
        if (Counter != null) Counter.Content = $"Clicks: {Clicks}";
        Burst?.Play();
    }

    public override void Update()
    {
        float t = (float)Runtime.Clock.GameTime;
        if (Energy != null) Energy.FillAmount = 0.55f + 0.4f * MathF.Sin(t * 0.8f);
        if (Loading != null) Loading.FillAmount = t / 4f % 1f;
        if (Level != null) Level.FillAmount = 0.5f + 0.45f * MathF.Sin(t * 0.7f + 1f);
        Spinner?.Rotate(0f, 40f * Time.deltaTime, 0f);
        if (Mover == null) return;
        var d = Stick != null && Stick.Held ? Stick.Direction : new Vector2(EngineInput.GetAxis("Horizontal"), EngineInput.GetAxis("Vertical"));
        if (d.LengthSquared() < 0.0004f) return;
        var step = new Vector3(d.X, 0f, d.Y) * Speed * Time.deltaTime;
        Mover.Position += step;
        Mover.Rotation = Quaternion.Slerp(Mover.Rotation, MathX.LookRotation(new Vector3(d.X, 0f, d.Y)), MathF.Min(1f, 8f * Time.deltaTime));
    }
}

/// <summary>
/// Fills the benchmark variant of the showcase: a field of lit boxes and a wall of labels, so the
/// scene data stays short while the frame carries the load being measured.
/// </summary>
public sealed class Showcase_Crowd : Behaviour
{
    public int Boxes = 300;
    public float Spacing = 4f;
    public int Labels = 100;
    public Transform? LabelParent;

    static readonly Color[] Palette =
    {
        new(0.86f, 0.32f, 0.24f), new(0.95f, 0.7f, 0.2f), new(0.3f, 0.62f, 0.86f), new(0.45f, 0.75f, 0.35f), new(0.75f, 0.75f, 0.78f),
    };

    public override void Awake()
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, Boxes)));
        for (int i = 0; i < Boxes; i++)
        {
            var o = Runtime.CreateObject($"Crowd_{i}", Transform);
            float x = (i % side - side / 2f) * Spacing, z = (i / side) * Spacing;
            o.Transform.LocalPosition = new Vector3(x, 1f + i % 3 * 0.5f, z);
            o.Transform.LocalRotation = MathX.Euler(0f, i * 17f % 90f, 0f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Box;
            r.Color = Palette[i % Palette.Length];
        }
        if (LabelParent == null) return;
        for (int i = 0; i < Labels; i++)
        {
            var o = Runtime.CreateObject($"Label_{i}", LabelParent);
            var t = o.AddComponent<Text>();
            t.Content = $"Label {i,3} salvo bench";
            t.FontSize = 16.4f;
            t.Anchor = new Vector2(0f, 1f);
            t.Pivot = new Vector2(0f, 1f);
            t.Size = new Vector2(200f, 20f);
            t.Position = new Vector2(10f + i % 5 * 205f, -60f - i / 5 * 26f);
            t.Align = TextAlign.Left;
        }
    }
}

using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Rendering;

/// <summary>Drives a procedural animation the window plays by <see cref="Controller"/> name
/// (for example "Man", "Chest"), steered by bool parameters. Enabling it starts the animation.</summary>
public sealed class Animator : Behaviour
{
    [Serialized] private List<string> names = new();
    [Serialized] private List<bool> values = new();

    /// <summary>Which animation set the window uses.</summary>
    [field: Serialized] public string Controller { get; set; } = "";
    [field: Serialized] public float Speed { get; set; } = 1f;

    /// <summary>Game time of the last enabling or parameter change (the window times its states from it).</summary>
    public float StateStartTime { get; private set; }

    public int ParameterCount => names.Count;
    public string GetParameterName(int index) => names[index];

    public bool GetBool(string name)
    {
        int i = names.IndexOf(name);
        return i >= 0 && values[i];
    }

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = names.IndexOf(name);
        if (i < 0)
        {
            names.Add(name);
            values.Add(value);
        }
        else if (values[i] == value) return;
        else values[i] = value;
        StateStartTime = Engine.HasCurrent ? GameTime.Time : 0f;
    }

    // Room for a few parameters while the object comes into play, even switched off (a chest's, enabled when it
    // opens): the first one set later (a figure's fall, the lid) then makes nothing.
    protected internal override void Awake() => Reserve();

    protected internal override void OnEnable()
    {
        StateStartTime = GameTime.Time;
        Reserve();
    }

    private void Reserve()
    {
        names.EnsureCapacity(ReservedParameters);
        values.EnsureCapacity(ReservedParameters);
    }

    private const int ReservedParameters = 4;

    internal override void OnActivatedInternal() => Engine.Current.Render.Animators.Add(this);
    internal override void OnDeactivatedInternal() => Engine.Current.Render.Animators.Remove(this);
}

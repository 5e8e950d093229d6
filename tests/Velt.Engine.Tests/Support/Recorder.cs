namespace Velt.Engine.Tests;

/// <summary>A behaviour that writes every notification it gets to the journal as "Label.Notification".</summary>
internal class Recorder : Behaviour
{
    /// <summary>A new active object named <paramref name="name"/> carrying a recorder.</summary>
    public static Recorder On(string name, Transform? parent = null) => new SceneObject(name, parent).AddComponent<Recorder>();

    protected virtual string Label => SceneObject.Name;

    private void Note(string notification) => Journal.Add($"{Label}.{notification}");

    protected internal override void OnCreated() => Note(nameof(OnCreated));

    protected internal override void OnEnabled() => Note(nameof(OnEnabled));

    protected internal override void OnStart() => Note(nameof(OnStart));

    protected internal override void OnFixedStep() => Note(nameof(OnFixedStep));

    protected internal override void OnFrame() => Note(nameof(OnFrame));

    protected internal override void OnLateFrame() => Note(nameof(OnLateFrame));

    protected internal override void OnDisabled() => Note(nameof(OnDisabled));

    protected internal override void OnDestroyed() => Note(nameof(OnDestroyed));

    protected internal override void OnApplicationPause(bool paused) => Note($"{nameof(OnApplicationPause)}({paused})");

    protected internal override void OnApplicationFocus(bool focused) => Note($"{nameof(OnApplicationFocus)}({focused})");

    protected internal override void OnApplicationQuit() => Note(nameof(OnApplicationQuit));
}

/// <summary>A second recorder for the same object, told apart by its label.</summary>
internal sealed class SecondRecorder : Recorder
{
    protected override string Label => SceneObject.Name + "#2";
}

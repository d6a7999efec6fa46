namespace Zerin.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: spatial sources are attenuated by their distance from this
/// object. With several enabled, the last one enabled hears; with none, spatial sources play at full volume.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _system;

    protected internal override void OnEnable() => (_system ??= AudioSystem.Of(Engine)).AddListener(this);

    protected internal override void OnDisable() => _system?.RemoveListener(this);
}

using PoseShot.Platform.Scenes;

namespace PoseShot.Game.UI;

/// <summary>Destroys its node once <see cref="lifeTime"/> seconds of game time have passed.</summary>
public sealed class ParticleDestroyer : Component
{
    public float lifeTime;

    protected override void Update()
    {
        lifeTime -= Time.DeltaTime;
        if (lifeTime < 0f) Destroy(Node);
    }
}

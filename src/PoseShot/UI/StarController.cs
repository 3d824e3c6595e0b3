using PoseShot.Platform.Scenes;

namespace PoseShot.Game.UI;

/// <summary>A star's effect: shown for 0.8 s of game time, then it hides itself.</summary>
public sealed class StarController : Component
{
    public float lifeTime;

    protected override void Start()
    {
        lifeTime = 0.8f;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (lifeTime <= 0f) return;
        lifeTime -= Time.DeltaTime;
        if (lifeTime < 0f) Node.SetActive(false);
    }

    public void Show()
    {
        lifeTime = 0.8f;
        Node.SetActive(true);
    }

    public void Hide()
    {
        lifeTime = -1f;
        Node.SetActive(false);
    }
}

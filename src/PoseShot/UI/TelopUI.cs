/*
 * Copies one of two serialized text and colour pairs onto a single text element; showing or hiding
 * it is a separate call, so setting a result leaves a hidden caption hidden.
 */
using PoseShot.Platform;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>A simple caption whose text and colour are set for a clear or a failure.</summary>
public sealed class TelopUI : Component
{
    [Serialized] UIText? _telop;
    [Serialized] string _clearTelopText = "";
    /// <summary>
    /// Opaque yellow: about 0.92 green and 0.016 blue.
    /// </summary>
    [Serialized] ColorRGBA _clearTelopColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    [Serialized] string _failedTelopText = "";
    [Serialized] ColorRGBA _failedTelopColor = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Without an assigned _telop this does nothing, whereas both setters below require one.
    /// </summary>
    public void SetTelopActive(bool isActive) => _telop?.Node.SetActive(isActive);

    public void SetForClear()
    {
        _telop!.text = _clearTelopText;
        _telop.color = _clearTelopColor;
    }

    public void SetForFailed()
    {
        _telop!.text = _failedTelopText;
        _telop.color = _failedTelopColor;
    }
}

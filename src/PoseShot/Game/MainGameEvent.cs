namespace PoseShot.Game;

/// <summary>
/// The event hub through which the stage, the HUD, the input controller and the game driver meet.
/// Subscribers run in the order they subscribed; there is no removal of one subscriber.
/// </summary>
public static class MainGameEvent
{
    static Callback? _onCompleteOpening;
    static Callback? _onClickShotButton;
    static Callback? _onSuccess;
    static Callback? _onFailure;

    public static void AddOnCompleteOpeningAction(Callback action) => _onCompleteOpening += action;
    public static void AddOnClickShotButtongAction(Callback action) => _onClickShotButton += action;
    public static void AddOnSuccessAction(Callback action) => _onSuccess += action;
    public static void AddOnFailureAction(Callback action) => _onFailure += action;

    public static void DoOnCompleteOpeningAction() => _onCompleteOpening?.Invoke();
    public static void DoOnClickShotButtonAction() => _onClickShotButton?.Invoke();
    public static void DoOnSuccess() => _onSuccess?.Invoke();
    public static void DoOnFailure() => _onFailure?.Invoke();

    public static void RemoveAllDelegate()
    {
        _onCompleteOpening = null;
        _onClickShotButton = null;
        _onSuccess = null;
        _onFailure = null;
    }
}

/// <summary>A popup request: title, message and the confirm, dismiss and cancel buttons, in that order.</summary>
public delegate void OnPopupEvent(
    string title,
    string msg,
    DynamicButtonInfo confirmButtonInfo,
    DynamicButtonInfo dismissButtonInfo,
    DynamicButtonInfo cancelButtonInfo);

namespace Game.Screens;

/// <summary>Declared state of a popup; screens decide everything by <see cref="PopupBase._isShow"/>.</summary>
public enum EnumPopupState { Hidden = 0, Shown = 1, Closing = 2, Opening = 3 }

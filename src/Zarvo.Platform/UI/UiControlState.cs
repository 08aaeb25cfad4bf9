namespace Zarvo.Platform;

/// <summary>The look a control shows.</summary>
public enum UiControlState { Normal, Highlighted, Pressed, Disabled }

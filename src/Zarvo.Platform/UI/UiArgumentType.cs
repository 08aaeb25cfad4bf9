namespace Zarvo.Platform;

/// <summary>What a control's action passes to the operation it calls.</summary>
public enum UiArgumentType
{
    /// <summary>No argument.</summary>
    None,
    Int,
    Float,
    Text,
    Bool,

    /// <summary>The control's own value: a slider's value, an input field's text.</summary>
    Value,
}

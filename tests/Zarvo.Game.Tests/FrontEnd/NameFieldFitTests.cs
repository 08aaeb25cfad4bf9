/*
 * Measures a name of the field's full length, set in the widest letter and in the font the field
 * uses, against the sizes the menu scene gives the text box and the pill around it.
 */
using Zarvo.Desktop.Rendering;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The name popup's field holds the longest name it takes inside its box.</summary>
[Collection("GameStatics")]
public class NameFieldFitTests
{
    [Fact]
    public void AFullNameOfTheWidestLetterFitsTheField()
    {
        var rig = new MenuRig();
        var field = rig.Object("NameField").GetComponent<InputField>()!;
        var typed = field.textComponent!;
        var box = typed.GameObject.GetComponent<RectTransform>()!.sizeDelta;
        var pill = field.GameObject.GetComponent<RectTransform>()!.sizeDelta;
        // Checked first because a limit of 0 would measure an empty string, which fits any box.
        Assert.True(field.characterLimit > 0, "the field has a limit");

        using var fonts = new FontLibrary(GameBoot.DefaultContentRoot);
        var widest = fonts.Get(typed.fontSize, typed.bold).MeasureString(new string('W', field.characterLimit)).X;
        Assert.True(widest <= box.X, $"{field.characterLimit} W's are {widest:0} wide, the text box {box.X}");
        Assert.True(box.X < pill.X, "the text stays inside the field's pill");
    }
}

using System.Numerics;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>What a text field draws: its text stays inside the field, and the caret in view while typing.</summary>
public class InputFieldViewTests
{
    // The field's box on screen: centred on the reference canvas, 400 x 80.
    private const float FieldLeft = (UISystem.ReferenceWidth - 400) / 2f, FieldRight = FieldLeft + 400;

    private static (DrawCommand[] text, DrawCommand? caret) Draw(UiFixture f, InputField field)
    {
        // the caret blinks: draw until a frame shows it (or, unfocused, once)
        for (int i = 0; i < 60; i++)
        {
            var commands = f.P.BuildFrame().Draw2D.Commands.ToArray();
            var text = commands.Where(c => c.Kind == DrawKind.Text).ToArray();
            var caret = commands.Where(c => c.Kind == DrawKind.Quad && c.Size.X < 5f).Cast<DrawCommand?>().FirstOrDefault();
            if (!field.IsFocused || caret is not null) return (text, caret);
            f.H.Step();
        }
        throw new InvalidOperationException("The caret never showed.");
    }

    [Fact]
    public void ALongTextIsClippedToItsFieldAndScrollsToTheCaretWhileFocused()
    {
        using var f = new UiFixture();
        var field = UIBuilder.CreateInputField(f.Root, "Email", "E-mail", new Vector2(400, 80));
        f.Click(field);
        f.Input.Type("ab");
        f.H.Step();
        var (shortText, _) = Draw(f, field);
        float home = shortText.Single().Position.X;

        f.Input.Type("cdefghijklmnopqrstuvwxyz.averylongaddress@example.test");
        f.H.Step();
        var (text, caret) = Draw(f, field);
        Assert.NotNull(caret);
        Assert.InRange(caret.Value.Position.X, FieldLeft, FieldRight);
        Assert.True(text[0].Position.X < FieldLeft, "the start of a long text scrolls out of the field");
        foreach (var c in text.Append(caret.Value))
        {
            Assert.True(c.Clipped, "every command of the field's text is clipped");
            Assert.InRange(c.Clip.X, FieldLeft, FieldLeft + 20);
            Assert.InRange(c.Clip.X + c.Clip.Z, FieldRight - 20, FieldRight);
        }

        // unfocused, the field shows the start of its text again, still clipped
        f.Click(UiFixture.Screen(100, 100));
        Assert.False(field.IsFocused);
        var (rest, none) = Draw(f, field);
        Assert.Null(none);
        Assert.Equal(home, rest[0].Position.X, 2);
        Assert.All(rest, c => Assert.True(c.Clipped));

        // a text that fits does not move while focused
        field.Text = "ab";
        f.Click(field);
        var (again, _) = Draw(f, field);
        Assert.Equal(home, again.Single().Position.X, 2);
    }

    [Fact]
    public void OtherLabelsAreNotClipped()
    {
        using var f = new UiFixture();
        UIBuilder.CreateLabel(f.Root, "Title", "A title far longer than its little box", new Vector2(100, 40));
        Assert.All(f.P.BuildFrame().Draw2D.Commands.ToArray(), c => Assert.False(c.Clipped));
    }
}

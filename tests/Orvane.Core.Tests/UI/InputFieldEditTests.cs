/*
 * Checks how InputField limits, moves through, deletes and shows text whose characters take
 * several UTF-16 units. The constructor builds a field with a child Text in a headless game and
 * taps it, so each test can go straight to typing and pressing keys. Three measures must not be
 * mixed up: caretPosition counts UTF-16 units, DisplayCaret counts code points of the shown text,
 * and characterLimit counts whole characters.
 */
using System.Numerics;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.UI;

/// <summary>Editing an entry field works by whole user-perceived characters, never by halves of one.</summary>
public class InputFieldEditTests
{
    // A thumbs-up with a skin tone (two surrogate pairs, one character), a family joined by zero-width
    // joiners (eight units, one character) and an "e" followed by a combining acute accent.
    const string Pulgar = "👍🏽";
    const string Familia = "👨‍👩‍👧";
    const string ECombinada = "e\u0301";

    readonly Headless game = new();
    readonly InputField field;

    public InputFieldEditTests()
    {
        var f = Node.Create("Campo");
        f.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 300), new Vector2(600, 80));
        f.AddComponent<Image>();
        field = f.AddComponent<InputField>();
        var t = Node.Create("Texto", f);
        field.textComponent = t.AddComponent<Text>();
        // Keeps the child text from taking the tap that is meant for the field.
        field.textComponent.raycastTarget = false;
        // One frame runs with the new nodes before the tap, which gives the field the focus that
        // typing needs.
        game.Step();
        game.Tap(f);
    }

    /// <summary>
    /// True when each high surrogate is directly followed by a low one. A pair is stepped over as a
    /// whole, so any surrogate that reaches the second check stands alone.
    /// </summary>
    static bool WellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// "ab" and the thumb are six units but three characters, so they fit a limit of 3. After "abc"
    /// the thumb would be the fourth and is dropped whole.
    /// </summary>
    [Theory]
    [InlineData("ab" + Pulgar, 3, "ab" + Pulgar)]
    [InlineData("abc" + Pulgar, 3, "abc")]
    [InlineData("a" + Familia + "bc", 2, "a" + Familia)]
    [InlineData(ECombinada + ECombinada + ECombinada, 2, ECombinada + ECombinada)]
    [InlineData("Íñigo", 4, "Íñig")]
    public void TheLimitCountsWholeCharacters(string typed, int limit, string kept)
    {
        field.characterLimit = limit;
        game.Type(typed);
        Assert.Equal(kept, field.text);
        Assert.True(WellFormed(field.text));
        Assert.Equal(kept.Length, field.caretPosition);
    }

    [Theory]
    [InlineData("ab" + Pulgar, Key.Backspace, "ab")]
    [InlineData("a" + Familia, Key.Backspace, "a")]
    [InlineData("x" + ECombinada, Key.Backspace, "x")]
    public void BackspaceRemovesTheWholeCharacterBeforeTheCaret(string typed, Key key, string left)
    {
        game.Type(typed);
        game.Key(key);
        Assert.Equal(left, field.text);
        Assert.Equal(left.Length, field.caretPosition);
    }

    [Fact]
    public void ArrowsStepOverWholeCharactersAndDeleteRemovesOneWhole()
    {
        // The text has 1 + 4 + 8 + 1 = 14 units, so Left moves the caret from 14 to 13, 5 and 1.
        // Delete then takes the thumb's four units, and Right crosses the family from 1 to 9.
        game.Type("a" + Pulgar + Familia + "b");
        game.Key(Key.Left);
        Assert.Equal(("a" + Pulgar + Familia).Length, field.caretPosition);
        game.Key(Key.Left);
        Assert.Equal(("a" + Pulgar).Length, field.caretPosition);
        game.Key(Key.Left);
        Assert.Equal(1, field.caretPosition);
        game.Key(Key.Delete);
        Assert.Equal("a" + Familia + "b", field.text);
        game.Key(Key.Right);
        Assert.Equal(("a" + Familia).Length, field.caretPosition);
        game.Type("z");
        Assert.Equal("a" + Familia + "zb", field.text);
    }

    [Fact]
    public void ACaretSetInsideACharacterMovesToItsStartBeforeAnEdit()
    {
        game.Type("a" + Pulgar);
        field.caretPosition = 2; // between the two halves of the thumb
        // The caret at 2 goes back to 1, where the thumb starts, so "b" lands before it.
        game.Type("b");
        Assert.Equal("ab" + Pulgar, field.text);
        Assert.True(WellFormed(field.text));
    }

    /// <summary>
    /// The thumb is two code points and the family five, three figures and two joiners. A password
    /// shows one dot per character, so there the caret counts dots.
    /// </summary>
    [Theory]
    [InlineData("ab" + Pulgar, ContentType.Standard, "ab" + Pulgar, 4)]
    [InlineData("ab" + Pulgar, ContentType.Password, "•••", 3)]
    [InlineData(Familia, ContentType.Password, "•", 1)]
    [InlineData(Familia, ContentType.Standard, Familia, 5)]
    public void TheShownTextAndCaretCountAsTheLayoutDoes(string typed, ContentType type, string shown, int caret)
    {
        // The layout counts code points: the caret must land after what it shows, not in the middle of it.
        field.contentType = type;
        game.Type(typed);
        Assert.Equal(shown, field.textComponent!.text);
        Assert.Equal(caret, field.DisplayCaret);
    }

    [Fact]
    public void HalvesOfASurrogatePairAndCharactersTheGameRefusesNeverEnter()
    {
        field.acceptsCharacter = c => c != "x";
        // The two halves would form a thumb if they met, but "b" stands between them, so each is
        // alone and refused. The "x" is refused by the callback.
        game.Type("a\uD83Dbx\uDC4Dc");
        Assert.Equal("abc", field.text);
    }

    /// <summary>
    /// A limit above the length returns the text unchanged, and 0 returns an empty one.
    /// </summary>
    [Theory]
    [InlineData("ab" + Pulgar + "cd", 3, "ab" + Pulgar)]
    [InlineData(Familia + Familia, 1, Familia)]
    [InlineData("abc", 5, "abc")]
    [InlineData("abc", 0, "")]
    public void TruncateKeepsWholeCharacters(string text, int max, string kept) =>
        Assert.Equal(kept, TextElements.Truncate(text, max));
}

/*
 * Checks that FormData writes fields as URL-encoded form text and reads them back. Values are
 * turned into UTF-8 bytes, a space becomes "+", and bytes outside letters, digits and "*-._"
 * become "%" with two upper-case hex digits.
 */
using Orvane.Core.Net;

namespace Orvane.Core.Tests.Net;

public class FormDataTests
{
    [Theory]
    [InlineData("Username", "ana maría", "Username=ana+mar%C3%ADa")]
    [InlineData("Data", "{\"Username\":\"a&b=c\"}", "Data=%7B%22Username%22%3A%22a%26b%3Dc%22%7D")]
    [InlineData("Password", "p+s/w?d#%", "Password=p%2Bs%2Fw%3Fd%23%25")]
    [InlineData("Codigo", "¿Ñandú?¡", "Codigo=%C2%BF%C3%91and%C3%BA%3F%C2%A1")]
    [InlineData("SaveData", "a\r\nb\t~'!()", "SaveData=a%0D%0Ab%09%7E%27%21%28%29")]
    [InlineData("Safe", "AZaz09*-._", "Safe=AZaz09*-._")]
    [InlineData("Emoji", "🔑", "Emoji=%F0%9F%94%91")]
    [InlineData("Empty", "", "Empty=")]
    [InlineData("a b", "c", "a+b=c")]
    public void FieldsAreEncodedAsUtf8FormText(string name, string value, string expected)
    {
        var form = new FormData().Add(name, value);
        Assert.Equal(expected, form.Encode());
        // The round trip looks the value up by its plain name, so the name must be decoded too:
        // "a+b" is found as "a b".
        var back = FormData.Parse(form.Encode());
        Assert.Equal(value, back[name]);
    }

    [Fact]
    public void FieldsKeepTheOrderTheyWereAddedInIncludingRepeats()
    {
        var form = new FormData().Add("Username", "u").Add("Password", "p").Add("V", "1.0").Add("P", "ANDROID").Add("Username", "again");
        Assert.Equal("Username=u&Password=p&V=1.0&P=ANDROID&Username=again", form.Encode());
        // Repeated names are all written, but the indexer returns the first value.
        Assert.Equal("u", form["Username"]);
    }

    [Fact]
    public void IntegersAreDecimalTextWhateverTheCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Set so that a number formatted with the current culture could differ from the plain
            // ASCII digits and minus sign expected here.
            System.Globalization.CultureInfo.CurrentCulture = new("ar-SA");
            Assert.Equal("Bloque=12&Temp=-4000000", new FormData().Add("Bloque", 12).Add("Temp", -4_000_000).Encode());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}

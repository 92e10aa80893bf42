using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Game.Characters.Preview;

namespace Orvane.Game.Tests.Characters.Preview;

/// <summary>The copied script line, the clipboard, the cleared field and the screenshot's name and folder.</summary>
public sealed class CopiarScriptTests
{
    [Theory]
    // The example writers are given: two parts and a name make an alias line and a screenshot named after it.
    [InlineData("next,next", "prev", "", "feliz", "[Kira feliz]=[#EXPBISH#=Kira #EXP#=OjosCerrados-BocaSonrisa]", "Kira feliz.png")]
    // No part at all: " #EXP#=" runs straight into "]", and the line itself names the screenshot.
    [InlineData("", "", "", "", "[#EXPBISH#=Kira #EXP#=]", "[#EXPBISH#=Kira #EXP#=].png")]
    [InlineData("", "", "", "serio", "[Kira serio]=[#EXPBISH#=Kira #EXP#=]", "Kira serio.png")]
    // Empty selectors leave no gap between the chosen parts.
    [InlineData("", "next,next", "next", "", "[#EXPBISH#=Kira #EXP#=BocaSonrisa-CartelLetrero]", "[#EXPBISH#=Kira #EXP#=BocaSonrisa-CartelLetrero].png")]
    // Spaces typed around the name would end up inside the alias.
    [InlineData("next", "", "", "  de pie ", "[Kira de pie]=[#EXPBISH#=Kira #EXP#=OjosAbiertos]", "Kira de pie.png")]
    [InlineData("next", "", "", "   ", "[#EXPBISH#=Kira #EXP#=OjosAbiertos]", "[#EXPBISH#=Kira #EXP#=OjosAbiertos].png")]
    public void The_line_is_shown_copied_and_names_the_screenshot_in_the_data_folder(
        string ojos, string boca, string cartel, string expresion, string linea, string captura)
    {
        using var p = new PantallaPreview(selectores: 3);
        p.Pulsar(0, ojos);
        p.Pulsar(1, boca);
        p.Pulsar(2, cartel);
        p.Expresion.SetText(expresion);

        p.Lista.CopiarScript();

        Assert.Equal(linea, p.Codigo.text);
        Assert.Equal(linea, DeviceInfo.ClipboardText);
        Assert.Equal("", p.Expresion.text);
        Assert.Equal(new[] { Path.Combine(p.Datos, captura) }, p.Capturas());
        Assert.Empty(p.Errores());
    }

    [Fact]
    public void Copying_twice_without_a_name_the_second_time_gives_the_plain_tag()
    {
        using var p = new PantallaPreview(selectores: 3);
        p.Pulsar(0, "next");
        p.Expresion.SetText("mira");
        p.Lista.CopiarScript();
        p.Lista.CopiarScript();

        Assert.Equal("[#EXPBISH#=Kira #EXP#=OjosAbiertos]", DeviceInfo.ClipboardText);
        Assert.Equal(new[] { "Kira mira.png", "[#EXPBISH#=Kira #EXP#=OjosAbiertos].png" }, p.Capturas().Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../../etc/passwd", "Kira ______etc_passwd.png")]
    [InlineData("a/b", "Kira a_b.png")]
    [InlineData("/raiz", "Kira _raiz.png")]
    [InlineData("..\\..\\fuera", "Kira ______fuera.png")]
    [InlineData("..", "Kira __.png")]
    [InlineData("fin.", "Kira fin_.png")]
    [InlineData("c:\\x", "Kira c__x.png")]
    [InlineData("¿por qué? <sí> \"no\" | *", "Kira ¿por qué_ _sí_ _no_ _ _.png")]
    public void A_typed_name_that_is_a_path_stays_one_file_in_the_data_folder_and_the_line_keeps_it(string expresion, string captura)
    {
        using var p = new PantallaPreview(selectores: 3);
        p.Pulsar(0, "next");
        p.Expresion.SetText(expresion);

        p.Lista.CopiarScript();

        var ruta = Assert.Single(p.Capturas());
        Assert.Equal(captura, Path.GetFileName(ruta));
        Assert.Equal(Path.GetFullPath(p.Datos), Path.GetDirectoryName(Path.GetFullPath(ruta)));
        Assert.DoesNotContain("..", Path.GetFileName(ruta));
        // The alias is script text, not a path: it keeps what the author typed.
        Assert.Equal("[Kira " + expresion.Trim() + "]=[#EXPBISH#=Kira #EXP#=OjosAbiertos]", DeviceInfo.ClipboardText);
        Assert.Contains("Captura con nombre cambiado: " + captura, Log.Recent);
    }
}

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

    sealed class Portapapeles(bool guarda) : IClipboard
    {
        string texto = "";
        public string GetText() => texto;
        public void SetText(string t) => texto = t;
        public bool KeepsTextAfterExit => guarda;
    }

    [Theory]
    // A clipboard that keeps its text after the tool closes needs nothing more.
    [InlineData(true)]
    // One that loses it (an X11 owner with nothing to hand it to) leaves the line in a file the log names.
    [InlineData(false)]
    public void A_line_the_clipboard_would_lose_at_close_is_also_left_in_a_named_file(bool guarda)
    {
        using var p = new PantallaPreview(selectores: 3);
        p.Dispositivo.Clipboard = new Portapapeles(guarda);
        p.Pulsar(0, "next");
        p.Expresion.SetText("mira");
        Log.ClearRecent();

        p.Lista.CopiarScript();

        const string linea = "[Kira mira]=[#EXPBISH#=Kira #EXP#=OjosAbiertos]";
        Assert.Equal(linea, DeviceInfo.ClipboardText);
        string archivo = Path.Combine(p.Datos, ClipboardExtension.ArchivoCopia);
        Assert.Equal(!guarda, File.Exists(archivo));
        if (guarda)
            Assert.DoesNotContain(Log.Recent, l => l.Contains(ClipboardExtension.ArchivoCopia, StringComparison.Ordinal));
        else
        {
            Assert.Equal(linea + "\n", File.ReadAllText(archivo));
            Assert.Contains(Log.Recent, l => l.Contains("pierde la linea", StringComparison.Ordinal) && l.EndsWith(archivo, StringComparison.Ordinal));
        }
        Assert.Empty(p.Errores());
    }

    [Fact]
    public void A_second_copy_replaces_the_line_in_the_file_as_it_does_on_the_clipboard()
    {
        using var p = new PantallaPreview(selectores: 3);
        p.Lista.CopiarScript();
        p.Pulsar(0, "next");
        p.Lista.CopiarScript();
        Assert.Equal("[#EXPBISH#=Kira #EXP#=OjosAbiertos]\n", File.ReadAllText(Path.Combine(p.Datos, ClipboardExtension.ArchivoCopia)));
    }
}

using System.Numerics;

namespace Orvane.Eye.Tests;

/// <summary>
/// Proportions on every screen shape, measured on the picture the X server shows: the game's pictures in
/// the 16:9 rectangle the aspect keeper leaves, the bars around it black, and the moon of the square (a
/// disc in the art) still a disc.
/// </summary>
public sealed class Geometria
{
    // The moon of the night square: a disc of radius 46 centred at (1500, 150) on the 1920x1080 canvas.
    static readonly Vector2 Luna = new(1500, 150);
    const float RadioLuna = 46;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(1440, 1080)]
    public void The_story_keeps_its_proportions_with_black_bars_around_it(int ancho, int alto)
    {
        bool dieciseisNovenos = Math.Abs((double)ancho / alto - 16.0 / 9) < 0.01;
        Skip.If(!dieciseisNovenos && !Arreglos.Proporcion, Arreglos.SinProporcion);
        using var pantalla = new Pantalla(ancho, alto);
        Skip.If(pantalla.Problema.Length > 0, pantalla.Problema);
        string datos = Juego.CarpetaTemporal($"geometria-{ancho}x{alto}");
        try
        {
            // The chapter started from the command line: the stage is all this test looks at.
            using var juego = new Juego(pantalla, datos, "--scene", "Brumaria2", "--chapter", "INTRODUCCION");
            var j = new Jugador(pantalla, datos) { Juego = juego };
            j.Esperar("La niebla subió del mar");
            var img = j.Mirar();

            var vista = Disposicion.Vista(ancho, alto);
            Assert.True(Barras(img, vista), $"at {ancho}x{alto} the bars outside {vista} are not all black, or the picture inside them is");

            var (cx, cy) = Disposicion.EnPantalla(Luna, ancho, alto);
            float escala = vista.H / 1080f;
            var caja = Disco(img, cx, cy, (int)(RadioLuna * escala * 2.5f));
            Assert.True(caja.W > 0, $"no moon near ({cx}, {cy}) at {ancho}x{alto}");
            double proporcion = (double)caja.W / caja.H;
            Assert.True(Math.Abs(proporcion - 1) < 0.06, $"at {ancho}x{alto} the moon is {caja.W}x{caja.H} pixels: not a disc");
            double diametro = 2 * RadioLuna * escala;
            Assert.True(Math.Abs(caja.H - diametro) < diametro * 0.12, $"at {ancho}x{alto} the moon is {caja.H} pixels tall, {diametro:0} expected");
        }
        finally
        {
            try { Directory.Delete(datos, true); } catch (IOException) { }
        }
    }

    // Everything outside the viewport exactly black; the viewport's own border rows and columns are not.
    static bool Barras(Imagen img, Rect vista)
    {
        for (int y = 0; y < img.Alto; y += 3)
            for (int x = 0; x < img.Ancho; x += 3)
            {
                bool fuera = x < vista.X || x >= vista.Derecha || y < vista.Y || y >= vista.Abajo;
                if (fuera && !img.Negro(x, y)) return false;
            }
        if (vista.X > 0 && Enumerable.Range(0, img.Alto).All(y => img.Negro(vista.X + 1, y))) return false;
        if (vista.Y > 0 && Enumerable.Range(0, img.Ancho).All(x => img.Negro(x, vista.Y + 1))) return false;
        return true;
    }

    // The bounding box of the moon's cream pixels within a square around where it should be.
    static Rect Disco(Imagen img, int cx, int cy, int radio)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = Math.Max(0, cy - radio); y < Math.Min(img.Alto, cy + radio); y++)
            for (int x = Math.Max(0, cx - radio); x < Math.Min(img.Ancho, cx + radio); x++)
            {
                var (r, g, b) = img[x, y];
                if (r < 200 || g < 190 || b < 150 || r - b > 70) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? default : new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}

using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvane.Eye.Tests;

/// <summary>An RGB picture read back from the X server (an XWD dump of the root window).</summary>
public sealed class Imagen
{
    readonly byte[] rgb;

    public Imagen(int ancho, int alto, byte[] rgb)
    {
        Ancho = ancho;
        Alto = alto;
        this.rgb = rgb;
    }

    public int Ancho { get; }
    public int Alto { get; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Ancho + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    public bool Negro(int x, int y)
    {
        int i = (y * Ancho + x) * 3;
        return rgb[i] == 0 && rgb[i + 1] == 0 && rgb[i + 2] == 0;
    }

    /// <summary>
    /// Reads an XWD file as xwd writes it for a 24-bit TrueColor screen (ZPixmap, 32 bits a pixel). The
    /// header is big-endian; the pixels follow the byte order the header gives, with the channels where
    /// its masks put them.
    /// </summary>
    public static Imagen DesdeXwd(byte[] d)
    {
        uint U(int campo) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(campo * 4, 4));
        int cabecera = (int)U(0), formato = (int)U(2), ancho = (int)U(4), alto = (int)U(5), orden = (int)U(7), bpp = (int)U(11), linea = (int)U(12);
        uint rojo = U(14), verde = U(15), azul = U(16);
        int colores = (int)U(19);
        if (formato != 2 || bpp != 32) throw new InvalidDataException($"XWD format {formato} at {bpp} bits a pixel: only 32-bit ZPixmap is read");
        int inicio = cabecera + colores * 12;
        int dr = Desplazamiento(rojo), dg = Desplazamiento(verde), db = Desplazamiento(azul);
        var rgb = new byte[ancho * alto * 3];
        for (int y = 0; y < alto; y++)
        {
            var fila = d.AsSpan(inicio + y * linea, ancho * 4);
            for (int x = 0; x < ancho; x++)
            {
                uint p = orden == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(fila.Slice(x * 4, 4)) : BinaryPrimitives.ReadUInt32BigEndian(fila.Slice(x * 4, 4));
                int o = (y * ancho + x) * 3;
                rgb[o] = (byte)((p & rojo) >> dr);
                rgb[o + 1] = (byte)((p & verde) >> dg);
                rgb[o + 2] = (byte)((p & azul) >> db);
            }
        }
        return new Imagen(ancho, alto, rgb);
    }

    static int Desplazamiento(uint mascara) => mascara == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mascara);

    /// <summary>
    /// A grey picture for OCR of one rectangle: the text ink black on white. Light text (the game's usual,
    /// on dark panels) is what is brighter than <paramref name="umbral"/> in its brightest channel; with
    /// <paramref name="tintaOscura"/>, dark text on a light field is what is darker than it; with
    /// <paramref name="soloBlanca"/>, only white ink counts (its dimmest channel above the threshold), so a
    /// lit gold frame around a hovered button does not join its label.
    /// </summary>
    public byte[] Pgm(Rect r, int umbral, bool tintaOscura, int escala = 1, bool soloBlanca = false)
    {
        r = r.Dentro(Ancho, Alto);
        int w = r.W * escala, h = r.H * escala;
        var cabecera = System.Text.Encoding.ASCII.GetBytes($"P5\n{w} {h}\n255\n");
        var px = new byte[cabecera.Length + w * h];
        cabecera.CopyTo(px, 0);
        int k = cabecera.Length;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (R, G, B) = this[r.X + x / escala, r.Y + y / escala];
                bool tinta = tintaOscura ? Math.Max(R, Math.Max(G, B)) < umbral
                    : soloBlanca ? Math.Min(R, Math.Min(G, B)) > umbral : Math.Max(R, Math.Max(G, B)) > umbral;
                px[k++] = tinta ? (byte)0 : (byte)255;
            }
        return px;
    }

    /// <summary>The picture as a PNG file (to look at, and for the docs' screenshots).</summary>
    public void GuardarPng(string archivo)
    {
        using var f = File.Create(archivo);
        f.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Ancho);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Alto);
        ihdr[8] = 8; ihdr[9] = 2;
        Trozo(f, "IHDR", ihdr);
        using var datos = new MemoryStream();
        using (var z = new ZLibStream(datos, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Alto; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * Ancho * 3, Ancho * 3);
            }
        Trozo(f, "IDAT", datos.ToArray());
        Trozo(f, "IEND", Array.Empty<byte>());
    }

    static void Trozo(Stream f, string tipo, byte[] datos)
    {
        var n = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, datos.Length);
        f.Write(n);
        var t = System.Text.Encoding.ASCII.GetBytes(tipo);
        f.Write(t);
        f.Write(datos);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(t, datos));
        f.Write(n);
    }

    static uint Crc(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var arr in new[] { a, b })
            foreach (byte x in arr)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}

/// <summary>A rectangle in screen pixels.</summary>
public readonly record struct Rect(int X, int Y, int W, int H)
{
    public int Derecha => X + W;
    public int Abajo => Y + H;
    public (int X, int Y) Centro => (X + W / 2, Y + H / 2);

    /// <summary>The rectangle shrunk by <paramref name="margen"/> pixels on every side (a field's border left out).</summary>
    public Rect Adentro(int margen) => new(X + margen, Y + margen, Math.Max(1, W - 2 * margen), Math.Max(1, H - 2 * margen));

    public Rect Dentro(int ancho, int alto)
    {
        int x0 = Math.Clamp(X, 0, ancho), y0 = Math.Clamp(Y, 0, alto);
        int x1 = Math.Clamp(Derecha, 0, ancho), y1 = Math.Clamp(Abajo, 0, alto);
        return new Rect(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
    }
}

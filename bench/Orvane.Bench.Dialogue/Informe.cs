/*
 * Types several lines on a PantallaDialogo and prints average bytes and time per frame. Each frame
 * is put in one of two groups by whether the count of shown characters changed during the step,
 * and each group keeps its own totals.
 */
using System.Diagnostics;

namespace Orvane.Bench.Dialogue;

/// <summary>Frame-by-frame allocations and time of a typing line, measured in this process.</summary>
public static class Informe
{
    public static void Ejecutar()
    {
        var p = new PantallaDialogo();
        // Warm up: every code path and the JIT, over a whole line.
        p.NuevaLinea(1f);
        // At speed 1 a line lasts 15 s, or 900 frames, so 1,000 steps also cover finishing one
        // line and starting another.
        for (int i = 0; i < 1000; i++) p.Paso(1f);

        const int lineas = 4;
        long bytesCon = 0, bytesSin = 0, ticksCon = 0, ticksSin = 0;
        int cuadrosCon = 0, cuadrosSin = 0, sinCeroBytes = 0;
        var reloj = new Stopwatch();
        for (int l = 0; l < lineas; l++)
        {
            p.NuevaLinea(1f);
            while (p.Dialogos.bEjecutando)
            {
                int antes = p.Dialogos.nDialogo;
                long a = GC.GetAllocatedBytesForCurrentThread();
                reloj.Restart();
                // Steps the host directly instead of calling Paso, which could start a new line
                // inside the measured frame.
                p.Host.Step(PantallaDialogo.Cuadro);
                // Read before the second allocation query, so that query is not timed.
                long t = reloj.ElapsedTicks;
                long b = GC.GetAllocatedBytesForCurrentThread() - a;
                if (p.Dialogos.nDialogo != antes) { cuadrosCon++; bytesCon += b; ticksCon += t; }
                else { cuadrosSin++; bytesSin += b; ticksSin += t; if (b == 0) sinCeroBytes++; }
            }
        }
        // Converts ticks to microseconds per frame; an empty group gives 0 instead of a division
        // by zero.
        double us(long ticks, int n) => n == 0 ? 0 : ticks * 1e6 / Stopwatch.Frequency / n;
        Console.WriteLine($"{lineas} lines of {PantallaDialogo.Largo} characters at speed 1, {PantallaDialogo.Cuadro * 1000:0.##} ms frames");
        Console.WriteLine($"frames with a new character:    {cuadrosCon,5}  {(double)bytesCon / Math.Max(1, cuadrosCon),8:0.0} B/frame  {us(ticksCon, cuadrosCon),7:0.00} us/frame");
        Console.WriteLine($"frames without a new character: {cuadrosSin,5}  {(double)bytesSin / Math.Max(1, cuadrosSin),8:0.0} B/frame  {us(ticksSin, cuadrosSin),7:0.00} us/frame  ({sinCeroBytes} of them allocated nothing)");
    }
}

using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// "Continuar" on the title screen: loads the newest save, of any kind (a slot, the quick slot or the
/// automatic save). It can be pressed only while there is one, and shows that save's picture beside it.
/// </summary>
public sealed class BotonContinuar : Component
{
    public Button? boton;

    /// <summary>The picture of the save "Continuar" plays, made on first need left of the button; hidden with none.</summary>
    [NonSerialized] public RawImage? miniatura;
    string miniaturaMostrada = "";

    /// <summary>Height of the picture in canvas pixels (the button's height); its width keeps 16:9.</summary>
    public const float AltoMiniatura = 86;

    protected override void OnCreate() => boton ??= Node.GetComponent<Button>();

    public void Continuar() => OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas)?.Continuar();

    protected override void OnInterface()
    {
        if (boton == null) return;
        var partidas = OrvaneEngine.partidasGuardadas;
        var partida = partidas != null && !partidas.IsDestroyed ? partidas.UltimaPartida() : null;
        RefrescarMiniatura(partida?.miniatura ?? "");
        bool hay = partida != null;
        if (boton.interactable == hay) return;
        boton.interactable = hay;
        GameHost.Current.Dirty = true;
    }

    void RefrescarMiniatura(string base64)
    {
        if (base64 == miniaturaMostrada) return;
        miniaturaMostrada = base64;
        var cuadro = UISlotGuardado.Decodificar(base64);
        if (cuadro != null && miniatura == null)
        {
            var n = Node.Create("Miniatura", Node);
            n.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(AltoMiniatura * 16 / 9f, AltoMiniatura));
            miniatura = n.AddComponent<RawImage>();
            miniatura.raycastTarget = false;
        }
        if (miniatura != null)
        {
            miniatura.texture = cuadro == null ? null : new Sprite { Width = cuadro.Width, Height = cuadro.Height, Rgba = cuadro.Rgba, name = "MiniaturaContinuar" };
            miniatura.Node.SetActive(cuadro != null);
        }
        GameHost.Current.Dirty = true;
    }
}

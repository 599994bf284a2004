/*
 * Drags a card on a 1080 × 1920 canvas and checks that it moves by the pointer's travel and does
 * not jump to the pointer.
 */
using System.Numerics;
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Util;

public class UIDragTests
{
    [Fact]
    public void TheElementKeepsItsOffsetFromThePointer()
    {
        var w = new TestWorld();
        var canvas = w.Scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 1920);
        var card = canvas.CreateChild("Card");
        var rect = card.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(100, 50);
        var drag = card.AddComponent<UIDrag>();

        // Grab 20 px right of and 10 px below the card's pivot (canvas pixels are y down).
        var p = new PointerEventData { Position = new Vector2(540 + 120, 960 - 40) };
        drag.OnBeginDrag(p);
        // Anchored positions are y up, so this travel counts as (-300, -200) and takes (100, 50)
        // to (-200, -150).
        p.Position += new Vector2(-300, 200);
        drag.OnDrag(p);

        Assert.Equal(new Vector2(-200, -150), rect.AnchoredPosition);
    }
}

/*
 * A step's role as a carrier of engine settings is tested here, apart from any undo manager.
 * Settings are read from one engine into a step and written from there to a second engine, and the
 * two engines are compared field by field. The last test covers the other half of a record, the
 * list that says which finger painted which point. It relies on each point being added to the step
 * before its finger is registered.
 */
using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Undo;

public class StepRecordTests
{
    [Fact]
    public void ANewStepIsEmpty()
    {
        var step = new UStep();
        Assert.Equal(0, step.type);
        Assert.Equal(0, step.brushSize);
        Assert.False(step.useAdditiveColors);
        Assert.Null(step.drawCoordinates);
        Assert.Null(step.touchCoordinates);
        Assert.Null(step.sticker);
        Assert.Equal(default, step.paintColor);
    }

    [Fact]
    public void SettingsCopiedThroughAStepArriveUnchangedInAnotherEngine()
    {
        var brush = new Texture2D(3, 2);
        var pattern = new Texture2D(4, 4);
        // Numbers are chosen to differ, such as 17, 9, 11 and 4, so that two fields swapped on the
        // way would show. The width of 9 and height of 11 deliberately do not match the 3 by 2
        // brush, so they must be copied and not worked out from the texture.
        Tintmill source = EngineFactory.Blank(4, 4);
        source.brushMode = BrushProperties.Simple;
        source.drawMode = DrawMode.Stamp;
        source.brushSize = 17;
        source.customBrush = brush;
        source.pattenTexture = pattern;
        source.useAdditiveColors = false;
        source.canDrawOnBlack = false;
        source.paintColor = new Color32(1, 128, 197, 254);
        source.useLockArea = true;
        source.useCustomBrushAlpha = false;
        source.connectBrushStokes = false;
        source.useMaskLayerOnly = true;
        source.useThreshold = true;
        source.useMaskImage = true;
        source.brushAlphaStrength = 0.37f;
        source.vectorBrushType = VectorBrush.Rectangular;
        source.customBrushWidth = 9;
        source.customBrushHeight = 11;
        source.isLinePaint = true;
        source.lineEdgeSize = 4;
        source.isPatternLine = true;

        var step = new UStep();
        step.SetStepPropertiesFromEngine(source);
        Tintmill target = EngineFactory.Blank(4, 4);
        step.SetPropertiesFromStep(target);

        Assert.Equal(source.brushMode, target.brushMode);
        Assert.Equal(source.drawMode, target.drawMode);
        Assert.Equal(source.brushSize, target.brushSize);
        // Textures have to arrive as the same objects, not as copies.
        Assert.Same(brush, target.customBrush);
        Assert.Same(pattern, target.pattenTexture);
        Assert.Equal(source.useAdditiveColors, target.useAdditiveColors);
        Assert.Equal(source.canDrawOnBlack, target.canDrawOnBlack);
        Assert.Equal(source.paintColor, target.paintColor);
        Assert.Equal(source.useLockArea, target.useLockArea);
        Assert.Equal(source.useCustomBrushAlpha, target.useCustomBrushAlpha);
        Assert.Equal(source.connectBrushStokes, target.connectBrushStokes);
        Assert.Equal(source.useMaskLayerOnly, target.useMaskLayerOnly);
        Assert.Equal(source.useThreshold, target.useThreshold);
        Assert.Equal(source.useMaskImage, target.useMaskImage);
        Assert.Equal(source.brushAlphaStrength, target.brushAlphaStrength);
        Assert.Equal(source.vectorBrushType, target.vectorBrushType);
        Assert.Equal(source.customBrushWidth, target.customBrushWidth);
        Assert.Equal(source.customBrushHeight, target.customBrushHeight);
        Assert.Equal(source.isLinePaint, target.isLinePaint);
        Assert.Equal(source.lineEdgeSize, target.lineEdgeSize);
        Assert.Equal(source.isPatternLine, target.isPatternLine);
        // Copying settings leaves the kind of step and its points alone; whoever records a step
        // fills those in separately.
        Assert.Equal(0, step.type);
        Assert.Null(step.drawCoordinates);
    }

    [Fact]
    public void EveryByteColourSurvivesTheFloatRecord()
    {
        Tintmill source = EngineFactory.Blank(1, 1);
        Tintmill target = EngineFactory.Blank(1, 1);
        // One step is reused for all the colours, so each copy must fully replace the one before.
        var step = new UStep();
        for (int b = 0; b < 256; b++)
        {
            // Each channel passes through all 256 values, in different orders. For b = 10 the
            // colour is (10, 245, 10, 95). A conversion that cut off the fraction where it should
            // round could return a channel one too low.
            source.paintColor = new Color32((byte)b, (byte)(255 - b), (byte)b, (byte)(b ^ 0x55));
            step.SetStepPropertiesFromEngine(source);
            step.SetPropertiesFromStep(target);
            Assert.Equal(source.paintColor, target.paintColor);
        }
    }

    [Fact]
    public void FingersPaintingAlternatelyGetOneEntryEachInTheOrderOfTheirFirstPoint()
    {
        var log = new DevLog();
        // The point list must be supplied, since a new step has none.
        var step = new UStep { drawCoordinates = [], log = log };
        int[] fingers = [3, 1, 3, 1, 3, 7];
        foreach (int finger in fingers)
        {
            // The point goes in first because the finger entry stores the index of the latest
            // point. Its y holds the count before the addition, which is that same index.
            step.drawCoordinates.Add(new Vector2(finger, step.drawCoordinates.Count));
            step.AddTouchCoordinate(finger);
        }

        Assert.Equal([3, 1, 7], step.touchCoordinates!.Select(t => t.fingerId));
        // Finger 3 painted points 0, 2 and 4, finger 1 painted 1 and 3, and finger 7 painted 5.
        // The entries follow first appearance, not the finger number.
        Assert.Equal([0, 2, 4], step.touchCoordinates![0].coordinatesIndex);
        Assert.Equal([1, 3], step.touchCoordinates[1].coordinatesIndex);
        Assert.Equal([5], step.touchCoordinates[2].coordinatesIndex);
        // Each call logs two messages: a common one, then one for the branch taken. The very first
        // finger creates the list, a later unknown finger adds an entry, and a known finger
        // extends its own.
        Assert.Equal(
            [
                "ADD TOUCH COORDINATE", "ADD TOUCH COORDINATE FIRST TIME",
                "ADD TOUCH COORDINATE", "ADD TOUCH NEW",
                "ADD TOUCH COORDINATE", "ADD TOUCH COORDINATE EXISTING",
                "ADD TOUCH COORDINATE", "ADD TOUCH COORDINATE EXISTING",
                "ADD TOUCH COORDINATE", "ADD TOUCH COORDINATE EXISTING",
                "ADD TOUCH COORDINATE", "ADD TOUCH NEW",
            ],
            log.Entries.Select(e => e.Message));
    }
}

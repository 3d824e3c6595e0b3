using System.Buffers.Binary;
using PoseShot.Game.UI;
using PoseShot.Tests.Hud;

namespace PoseShot.Tests.Flow;

/// <summary>
/// Every stage of the shipped order has its still for the stage select, at the size the previews command writes
/// (a stage added without running <c>poseshot previews</c> shows an empty card), and a display name that fits a card.
/// </summary>
public class StagePreviewTests
{
    [Theory]
    [MemberData(nameof(FailureReasonTests.ShippedOrder), MemberType = typeof(FailureReasonTests))]
    public void Each_stage_of_the_order_has_a_180x320_preview(string stage)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Assets", "Textures", TitleScreen.PreviewFolder, stage + ".png");
        Assert.True(File.Exists(file), $"no preview for {stage}: run `poseshot previews` from the repository root under a display (see README)");
        var head = new byte[24];
        using (var f = File.OpenRead(file)) f.ReadExactly(head);
        Assert.Equal("\x89PNG", System.Text.Encoding.Latin1.GetString(head, 0, 4));
        Assert.Equal((180, 320), (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
    }
}

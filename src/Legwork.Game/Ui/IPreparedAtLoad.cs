namespace Legwork.Game.Ui;

/// <summary>
/// A feedback component that reserves what it will use (routines, handles, element arrays) when its
/// scene loads, inactive or not, so that showing feedback during play allocates nothing even the
/// first time. <see cref="FeedbackStats"/> calls it once per scene load.
/// </summary>
internal interface IPreparedAtLoad
{
    void PrepareAtLoad();
}

namespace Velorin.Platform.UI;

/// <summary>One graphic as laid out for drawing and hit-testing: its screen rectangle and canvas scale.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect ScreenRect, float Scale, Canvas Canvas);

namespace Our.Video;

/// <summary>The video layouts; the value is the index of the layout's material on the player.</summary>
public enum EPlayerVideoMode
{
    LR_Static = 0,
    TB_Static = 1,
    LR_180 = 2,
    TB_180 = 3,
    LR_360 = 4,
    TB_360 = 5,
    SL_Static = 6,
    SL_180 = 7,
    SL_360 = 8,
    ModesCount = 9,
}

namespace RingRun.Flow;

/// <summary>What entering game play does, kept in the integer "WhatToDoWithGamePlay".</summary>
public enum GamePlayOptions
{
    Continue = 0,
    Restart = 1,
    Reborn = 2,
}

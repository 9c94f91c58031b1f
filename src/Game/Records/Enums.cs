namespace Plod.Game.Records;

/// <summary>Floor surface of a marked floor area and of a footstep sound entry.</summary>
public enum floorType { Concrete = 0, Ground = 1, Wood = 2, Sand = 3, Metal = 4 }

/// <summary>Vibration strength.</summary>
public enum HapticsType { Small = 0, Medium = 1, Large = 2 }

/// <summary>Environment sound sources of a level.</summary>
public enum SoundType { Tractor = 0, Pigeons = 1, RocksFalling = 2, LionAttack = 3, RopeBridge = 4 }

/// <summary>Runner sounds of the sound manager.</summary>
public enum PlayerSoundType { MaleHit = 0, FemaleHit = 1, GroundImapact = 2, ObstacleImpact = 3, BoneBreak = 4 }

/// <summary>Kind of an upgrade button.</summary>
public enum ControllerBtn { Speed = 0, Movement = 1, Bonus = 2 }

/// <summary>Outcome shown by the result panel.</summary>
public enum Result { Win = 0, Failed = 1 }

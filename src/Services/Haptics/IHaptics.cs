/*
 * Declares haptic presets and their player; LocalHaptics neither counts nor traces plays while
 * Enabled is false.
 */
namespace OrbitMerge.Services.Haptics;

public enum HapticType { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

public interface IHaptics
{
    bool Enabled { get; set; }

    void Play(HapticType type);
}

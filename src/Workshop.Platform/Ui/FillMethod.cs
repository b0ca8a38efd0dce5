/*
 * Chooses how an image's fill amount crops it; with None, Image.EffectiveFill stays 1.
 */
namespace Workshop.Platform.Ui;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

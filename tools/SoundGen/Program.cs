using Throwline.Tools.SoundGen;

// Synthesises the game's sound effects into <content>/Resources/Sounds.
return SoundGenProgram.Run(args, Console.Out, Console.Error);

using Throwline.Tools.IconGen;

// Draws the weapon atlas, the buffer icons and the UI art into <content>/Resources.
return IconGenProgram.Run(args, Console.Out, Console.Error);

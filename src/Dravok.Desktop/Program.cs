/*
 * Hands the arguments to DesktopProgram.Run, whose result becomes the process exit code.
 */
using Dravok.Desktop;

return DesktopProgram.Run(args, Console.Error);

/*
 * Runs the data validation command in-process and expects exit code 0, with its captured console
 * output as the failure message.
 */
using Desktop.Commands;

namespace Desktop.Tests;

public class DataValidationTests
{
    [Fact]
    public void The_repository_data_folder_validates_clean()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        // The finally restores the console even if the command throws.
        try { code = new ValidateDataCommand().Run(new LaunchOptions(new[] { "--validate-data" })); }
        finally { Console.SetOut(old); }
        Assert.True(code == 0, output.ToString());
    }
}
